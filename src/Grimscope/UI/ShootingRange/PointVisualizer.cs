using System.Globalization;
using System.Numerics;
using Grimscope.Managers;
using Grimscope.Runtime;
using Grimscope.Runtime.Routines;
using Grimscope.Runtime.UI;

namespace Grimscope.UI.ShootingRange;

/// <summary>
/// The points of the latest hit ("{0}pts", child 0), popping up beside the crosshair: it grows in over
/// 0.3 s, stays 1.5 s and shrinks away over 0.3 s. A new hit starts a new pop without stopping the last.
/// </summary>
public sealed class PointVisualizer : Component
{
    public const float PopSeconds = 0.3f;
    public const float HoldSeconds = 1.5f;

    public Vector3 _defaultScale = Vector3.One;

    private TextLabel? _pointText;
    private Node? _rect;

    public string Shown => _pointText?.Text ?? "";

    protected override void OnStart()
    {
        _rect = Node;
        _pointText = Node.ChildCount > RangeLayout.PopupLabelChild
            ? Node.GetChild(RangeLayout.PopupLabelChild).Object.GetComponent<TextLabel>()
            : null;
        Node.LocalScale = Vector3.Zero;
        EventManager.Instance.ONRangeTargetHit += ONRangeTargetHit;
    }

    public void ONRangeTargetHit(int point, Vector3 position)
    {
        if (_pointText != null) _pointText.Text = string.Format(CultureInfo.InvariantCulture, RangeTargetFrame.PointsFormat, point);
        StartRoutine(PopRoutine());
    }

    private IEnumerator<Wait> PopRoutine()
    {
        var t = 0f;
        while (t <= PopSeconds)
        {
            _rect!.LocalScale = Math.Clamp(Easings.QuadEaseOut(t, 0f, 1f, PopSeconds), 0f, 1f) * _defaultScale;
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        _rect!.LocalScale = _defaultScale;
        yield return Wait.Seconds(HoldSeconds);
        t = 0f;
        while (t <= PopSeconds)
        {
            _rect!.LocalScale = (1f - Math.Clamp(Easings.QuadEaseOut(t, 0f, 1f, PopSeconds), 0f, 1f)) * _defaultScale;
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        _rect!.LocalScale = Vector3.Zero;
    }
}
