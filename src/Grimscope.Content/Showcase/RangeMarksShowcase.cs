using System.Numerics;
using Grimscope.Content.Range;
using Grimscope.Level;
using Grimscope.Runtime;
using Grimscope.Runtime.Scenes;
using Grimscope.UI.ShootingRange;

namespace Grimscope.Content.Showcase;

/// <summary>
/// The shooting range with its target already at the near stop and <see cref="count"/> hit marks on the
/// face, for timing what the marks cost a frame (bench/range-decals.sh). Shown with --showcase range-marks-N.
/// The marks go through the range's own <see cref="DecalSpawner"/>; their splinter puffs are switched off
/// so that only the marks themselves are measured.
/// </summary>
public sealed class RangeMarksShowcase : Component
{
    public const string NamePrefix = "range-marks-";
    public const int MaxMarks = 4000;

    public int count = 5;
    private bool _placed;

    public static void Build(SceneContext scene, int count)
    {
        ShootingRangeScene.Build(scene, count);
        scene.Create("Range marks showcase").AddComponent(new RangeMarksShowcase { count = count });
    }

    /// <summary>The mark count in a showcase name such as "range-marks-500", or null.</summary>
    public static int? ParseCount(string? name) =>
        name != null && name.StartsWith(NamePrefix, StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(NamePrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
        && n is > 0 and <= MaxMarks ? n : null;

    // On the first frame, once the spawner has made its pool.
    protected override void OnUpdate()
    {
        if (_placed) return;
        _placed = true;
        var mover = Engine.FindObjectOfType<TargetMover>();
        var spawner = Engine.FindObjectOfType<DecalSpawner>();
        var face = Engine.FindObjectOfType<TargetFace>();
        if (mover == null || spawner == null || face == null || mover.TargetPoints.Count == 0) return;
        mover.Node.LocalPosition = mover.TargetPoints[0].LocalPosition;
        Engine.FindObjectOfType<RangeSelector>()?.HideAtOnce();

        var random = new Random(7);
        for (var i = 0; i < count; i++)
        {
            // Evenly over the painted rings.
            var r = 0.76f * MathF.Sqrt((float)random.NextDouble());
            var a = (float)random.NextDouble() * MathF.Tau;
            spawner.ONRangeTargetHit(0, face.Node.TransformPoint(new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f)));
        }
        foreach (var mark in spawner.Decals)
            if (mark.Node.ChildCount > DecalSpawner.EffectChild) mark.Node.GetChild(DecalSpawner.EffectChild).Object.SetActive(false);
        Engine.Log.Info($"range marks: {spawner.Decals.Count(m => m.ActiveSelf)} on the target");
    }
}
