using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Tweens;

namespace Grimscope;

/// <summary>
/// The studio's logo splash. When it starts: the word (child 1) grows to full size over 0.75 s with a
/// back-out ease after 1 s; the horse (child 0) drops to <see cref="horseYTarget"/> over 0.75 s (ease in);
/// from 0.75 s it tilts to 15° over half of <see cref="horseRotationTime"/> and then rocks between 15° and
/// −15° (30 back-and-forth cycles); the studio sound plays at 0.3 s. Disabling the splash pauses the rocking.
/// </summary>
public sealed class HalvornAnimation : Component
{
    public const int ImageChild = 0;
    public const int TextChild = 1;
    public const float DropTime = 0.75f;
    public const float TextDelay = 1f;
    public const float TextGrowTime = 0.75f;
    public const float RockAngle = 15f;
    public const int RockCycles = 30;
    public const float SoundDelay = 0.3f;

    /// <summary>Local height the horse drops to.</summary>
    public float horseYTarget;

    /// <summary>Seconds of one rocking swing.</summary>
    public float horseRotationTime = 1f;

    private Node? _image;
    private Node? _halvornText;
    private Tween? _rockTween;

    protected override void OnStart()
    {
        if (Node.ChildCount <= TextChild)
        {
            Engine.Log.Error($"HalvornAnimation '{Name}' needs the horse at child {ImageChild} and the word at child {TextChild}");
            return;
        }
        _image = Node.GetChild(ImageChild);
        _halvornText = Node.GetChild(TextChild);
        var tweens = Engine.Tweens();
        tweens.Scale(_halvornText, 1f, TextGrowTime).SetEase(Ease.OutBack).SetDelay(TextDelay);
        tweens.MoveLocalY(_image, horseYTarget, DropTime).SetEase(Ease.InQuad);
        var image = _image;
        tweens.RotateZ(image, RockAngle, horseRotationTime * 0.5f).SetEase(Ease.OutQuad).SetDelay(DropTime)
            .OnComplete(() =>
            {
                if (image.Object.IsDestroyed) return;
                _rockTween = Engine.Tweens().RotateZ(image, -RockAngle, horseRotationTime).SetEase(Ease.InOutQuad).SetPingPong(RockCycles);
                if (!IsLive) _rockTween.Pause();
            });
        Invoke(nameof(PlaySound), SoundDelay);
    }

    private void PlaySound() => AudioManager.Instance.PlayHalvornSfx();

    protected override void OnEnabled() => _rockTween?.Resume();

    protected override void OnDisabled() => _rockTween?.Pause();

    /// <summary>The horse's tilt in degrees (counter-clockwise positive).</summary>
    public float HorseAngle => _image == null ? 0f : MathF.Atan2(_image.LocalRotation.Z, _image.LocalRotation.W) * 2f * (180f / MathF.PI);

    internal Vector3 TextScale => _halvornText?.LocalScale ?? Vector3.Zero;
}
