using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Cameras;
using Grimscope.Runtime.UI;

namespace Grimscope.UI;

/// <summary>
/// The kill cam's frame: while the bullet camera is the live view after <c>ONBulletTime</c>, black bars
/// slide in at the top and bottom (children 0 and 1 of its rect) and every other interface canvas is
/// switched off, except those in <see cref="keepVisible"/> (the hit feedback). When the view leaves the
/// bullet camera the bars slide out and the canvases it switched off come back; canvases that were
/// already off, or appear meanwhile, are left alone. The world's own bars and labels (health bars,
/// name tags) are hidden for the same span.
/// </summary>
public sealed class KillCamLetterbox : Component
{
    public const int TopChild = 0;
    public const int BottomChild = 1;

    public VirtualCamera? bulletCamera;
    public Canvas[] keepVisible = [];

    /// <summary>Bar height as a share of the canvas height.</summary>
    public float barShare = 0.11f;
    public float slideTime = 0.25f;

    private readonly List<Canvas> _hidden = new();
    private RectNode? _top, _bottom;
    private bool _armed;
    private bool _wasLive;
    private float _amount;

    public bool Showing => _armed;
    public float Amount => _amount;

    protected override void OnStart()
    {
        _top = Node.GetChild(TopChild).Object.GetComponent<RectNode>();
        _bottom = Node.GetChild(BottomChild).Object.GetComponent<RectNode>();
        EventManager.Instance.ONBulletTime += (_, _) =>
        {
            _armed = true;
            HideInterface();
        };
        Apply();
    }

    protected override void OnUpdate()
    {
        if (_armed)
        {
            var live = bulletCamera?.IsLiveView ?? false;
            if (live) _wasLive = true;
            // Bullet time is over once the view has been on the bullet and left it (or never went there).
            else if (_wasLive || bulletCamera == null) End();
        }
        var target = _armed ? 1f : 0f;
        var step = Time.UnscaledDeltaTime / MathF.Max(0.01f, slideTime);
        _amount = MathF.Abs(target - _amount) <= step ? target : _amount + MathF.Sign(target - _amount) * step;
        Apply();
    }

    private void HideInterface()
    {
        if (Engine.TryGetSystem<Runtime.Rendering.RenderingSystem>() is { } rendering) rendering.WorldInterfaceVisible = false;
        var own = GetComponentInParent<Canvas>();
        foreach (var canvas in Engine.FindObjectsOfType<Canvas>())
        {
            if (canvas == own || !canvas.Enabled || Array.IndexOf(keepVisible, canvas) >= 0) continue;
            canvas.Enabled = false;
            _hidden.Add(canvas);
        }
    }

    private void End()
    {
        _armed = false;
        if (Engine.TryGetSystem<Runtime.Rendering.RenderingSystem>() is { } rendering) rendering.WorldInterfaceVisible = true;
        foreach (var canvas in _hidden)
            if (!canvas.IsDestroyed) canvas.Enabled = true;
        _hidden.Clear();
    }

    private void Apply()
    {
        var canvas = GetComponentInParent<Canvas>();
        var h = (canvas?.Size.Y ?? Canvas.ReferenceHeight) * barShare;
        var eased = 1f - (1f - _amount) * (1f - _amount);
        if (_top != null) { _top.SizeDelta = new System.Numerics.Vector2(0f, h); _top.AnchoredPosition = new System.Numerics.Vector2(0f, h * (1f - eased)); }
        if (_bottom != null) { _bottom.SizeDelta = new System.Numerics.Vector2(0f, h); _bottom.AnchoredPosition = new System.Numerics.Vector2(0f, -h * (1f - eased)); }
    }
}
