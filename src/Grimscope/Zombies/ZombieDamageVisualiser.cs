using System.Globalization;
using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Zombies;

/// <summary>
/// The floating damage number over a zombie: shows the amount, rises along its own up axis while facing
/// away from the camera (so it reads the right way round), and switches itself off after
/// <see cref="turnOffDuration"/> seconds. Each activation starts again from its resting place.
/// </summary>
public class ZombieDamageVisualiser : Component
{
    /// <summary>Rise speed in units per second.</summary>
    public float moveSpeed = 1f;

    /// <summary>Seconds a number stays up.</summary>
    public float turnOffDuration = 1f;

    private BillboardText? _label;
    private Vector3 _startLocalPosition;
    private Node? _mainCamera;
    private bool _canMoveUp;
    private bool _hasStart;

    public string Text => _label?.Text ?? "";
    public bool IsMoving => _canMoveUp;

    protected override void OnEnabled()
    {
        if (!_hasStart)
        {
            _hasStart = true;
            _label = GetComponent<BillboardText>();
            _startLocalPosition = Node.LocalPosition;
            _mainCamera = Engine.FindWithTag("MainCamera")?.Node;
        }
        Node.LocalPosition = _startLocalPosition;
    }

    public void SetDamageAmount(float amount)
    {
        _label ??= GetComponent<BillboardText>();
        if (_label != null) _label.Text = amount.ToString("G", CultureInfo.InvariantCulture);
        _canMoveUp = true;
        Invoke(nameof(StopMovement), turnOffDuration);
    }

    private void StopMovement()
    {
        _canMoveUp = false;
        Object.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!_canMoveUp) return;
        if (_mainCamera == null || _mainCamera.Object.IsDestroyed || !_mainCamera.Object.ActiveInHierarchy)
            _mainCamera = Engine.FindWithTag("MainCamera")?.Node;
        if (_mainCamera != null)
        {
            var away = MathX.NormalizedOrZero(Node.Position - _mainCamera.Position);
            if (away != Vector3.Zero) Node.Rotation = MathX.LookRotation(away);
        }
        Node.Position += Node.Up * (moveSpeed * Time.DeltaTime);
    }
}
