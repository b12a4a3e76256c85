using System.Numerics;
using Grimscope.Runtime.Maths;
using Grimscope.Runtime.Rendering;
using Grimscope.Runtime.UI;

namespace Grimscope.Runtime.Tweens;

/// <summary>
/// The tween service: move, scale and rotate nodes, fade widgets and visibility groups, or drive any
/// float, over a time with an ease, a delay, loops and a completion handler. Reach it with
/// <c>engine.Tweens()</c>. Tweens advance once a frame after the routines, by scaled time (a time scale
/// of 0 freezes them); a tween made during a frame first advances in the next frame. The start value is
/// read from the target when the delay has passed.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _tweens = new();

    // After routines and delayed calls, before the animation system.
    public override int Order => -10;

    public IReadOnlyList<Tween> Active => _tweens;

    protected internal override void AfterRoutines()
    {
        if (_tweens.Count == 0) return;
        var frame = Engine.Time.FrameCount;
        var dt = Engine.Time.DeltaTime;
        var udt = Engine.Time.UnscaledDeltaTime;
        foreach (var tween in _tweens.ToArray())
        {
            if (tween.Owner is { IsDestroyed: true }) { tween.Cancel(); continue; }
            if (tween.CreatedFrame == frame) continue;
            tween.Advance(dt, udt);
        }
    }

    protected internal override void OnSceneUnloading()
    {
        // Free value tweens belong to the scene that made them; tweens of surviving objects carry on.
        foreach (var t in _tweens.ToArray())
            if (t.Owner == null || !t.Owner.Node.Root.Object.SurvivesSceneLoads) t.Cancel();
    }

    internal void Remove(Tween tween) => _tweens.Remove(tween);

    private Tween Add(SceneObject? owner, float duration, Action begin, Action<float> apply)
    {
        var tween = new Tween(this, owner, duration, begin, apply)
        {
            CreatedFrame = Engine.InFrame ? Engine.Time.FrameCount : -1,
        };
        _tweens.Add(tween);
        return tween;
    }

    // --- Nodes ---

    public Tween MoveLocal(Node node, Vector3 to, float duration)
    {
        var from = Vector3.Zero;
        return Add(node.Object, duration, () => from = node.LocalPosition, e => node.LocalPosition = from + (to - from) * e);
    }

    public Tween Move(Node node, Vector3 worldTo, float duration)
    {
        var from = Vector3.Zero;
        return Add(node.Object, duration, () => from = node.Position, e => node.Position = from + (worldTo - from) * e);
    }

    /// <summary>Moves one local axis (0 x, 1 y, 2 z) and leaves the others alone.</summary>
    public Tween MoveLocalAxis(Node node, int axis, float to, float duration)
    {
        var from = 0f;
        return Add(node.Object, duration, () => from = Component(node.LocalPosition, axis), e =>
        {
            var p = node.LocalPosition;
            node.LocalPosition = WithComponent(p, axis, from + (to - from) * e);
        });
    }

    public Tween MoveLocalX(Node node, float to, float duration) => MoveLocalAxis(node, 0, to, duration);
    public Tween MoveLocalY(Node node, float to, float duration) => MoveLocalAxis(node, 1, to, duration);
    public Tween MoveLocalZ(Node node, float to, float duration) => MoveLocalAxis(node, 2, to, duration);

    public Tween Scale(Node node, Vector3 to, float duration)
    {
        var from = Vector3.One;
        return Add(node.Object, duration, () => from = node.LocalScale, e => node.LocalScale = from + (to - from) * e);
    }

    public Tween Scale(Node node, float uniform, float duration) => Scale(node, new Vector3(uniform), duration);

    /// <summary>Turns the local Euler angles (degrees) to <paramref name="eulerTo"/>, each angle the short way round.</summary>
    public Tween RotateLocal(Node node, Vector3 eulerTo, float duration)
    {
        var from = Vector3.Zero;
        return Add(node.Object, duration, () =>
        {
            var now = node.LocalEulerAngles;
            from = new Vector3(
                eulerTo.X - MathX.DeltaAngle(now.X, eulerTo.X),
                eulerTo.Y - MathX.DeltaAngle(now.Y, eulerTo.Y),
                eulerTo.Z - MathX.DeltaAngle(now.Z, eulerTo.Z));
        }, e => node.LocalEulerAngles = from + (eulerTo - from) * e);
    }

    /// <summary>Turns about z only (interface rotation), to <paramref name="degrees"/> the short way round.</summary>
    public Tween RotateZ(Node node, float degrees, float duration)
    {
        var from = 0f;
        return Add(node.Object, duration, () =>
        {
            var q = node.LocalRotation;
            var now = MathF.Atan2(q.Z, q.W) * 2f * MathX.Rad2Deg;
            from = degrees - MathX.DeltaAngle(now, degrees);
        }, e => node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (from + (degrees - from) * e) * MathX.Deg2Rad));
    }

    /// <summary>Turns by <paramref name="degrees"/> about a local axis (a gate wing about its up axis).</summary>
    public Tween RotateBy(Node node, Vector3 localAxis, float degrees, float duration)
    {
        var start = Quaternion.Identity;
        var axis = Vector3.Normalize(localAxis);
        return Add(node.Object, duration, () => start = node.LocalRotation,
            e => node.LocalRotation = start * Quaternion.CreateFromAxisAngle(axis, degrees * e * MathX.Deg2Rad));
    }

    // --- Interface ---

    public Tween MoveAnchored(RectNode rect, Vector2 to, float duration)
    {
        var from = Vector2.Zero;
        return Add(rect.Object, duration, () => from = rect.AnchoredPosition, e => rect.AnchoredPosition = from + (to - from) * e);
    }

    public Tween Size(RectNode rect, Vector2 sizeDeltaTo, float duration)
    {
        var from = Vector2.Zero;
        return Add(rect.Object, duration, () => from = rect.SizeDelta, e => rect.SizeDelta = from + (sizeDeltaTo - from) * e);
    }

    public Tween Fade(Graphic graphic, float alphaTo, float duration)
    {
        var from = 0f;
        return Add(graphic.Object, duration, () => from = graphic.Color.A, e => graphic.Color = graphic.Color with { A = from + (alphaTo - from) * e });
    }

    public Tween FadeColor(Graphic graphic, Color to, float duration)
    {
        var from = Color.White;
        return Add(graphic.Object, duration, () => from = graphic.Color, e => graphic.Color = LerpUnclamped(from, to, e));
    }

    public Tween Fade(VisibilityGroup group, float alphaTo, float duration)
    {
        var from = 0f;
        return Add(group.Object, duration, () => from = group.Alpha, e => group.Alpha = from + (alphaTo - from) * e);
    }

    // --- Anything ---

    /// <summary>Drives <paramref name="setter"/> from <paramref name="from"/> to <paramref name="to"/>; with an owner it stops when the owner is destroyed.</summary>
    public Tween Value(float from, float to, float duration, Action<float> setter, SceneObject? owner = null) =>
        Add(owner, duration, () => { }, e => setter(from + (to - from) * e));

    // --- Handles ---

    /// <summary>Cancels every tween of this object (not of its children).</summary>
    public int CancelAll(SceneObject owner)
    {
        var n = 0;
        foreach (var t in _tweens.ToArray())
            if (t.Owner == owner) { t.Cancel(); n++; }
        return n;
    }

    public bool IsTweening(SceneObject owner) => _tweens.Exists(t => t.Owner == owner);

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    private static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
