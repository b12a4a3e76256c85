using System.Numerics;
using Grimscope.Desktop.Rendering;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Desktop.Tests;

public class LampSplitTests
{
    /// <summary>A 60 m field with a house on it, one merged mesh, as a level's set is.</summary>
    private static Mesh Set() => new MeshBuilder()
        .Box(new Vector3(0f, -0.25f, 0f), new Vector3(60f, 0.5f, 60f), Color.FromHex("#3B2D2A"), Color.FromHex("#4A6B3A"))
        .Box(new Vector3(7.3f, 3f, -4.1f), new Vector3(8f, 6f, 10f), Color.FromHex("#C9B79C"))
        .Build("Set");

    private static readonly (Vector3 Position, float Range)[] Lamps = [(new Vector3(3.1f, 4.5f, 2.2f), 7f), (new Vector3(-14.6f, 4.5f, 11.9f), 5.5f)];

    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(Mesh mesh)
    {
        for (var i = 0; i < mesh.Indices.Length; i += 3)
            yield return (mesh.Positions[mesh.Indices[i]], mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]]);
    }

    private static float Area((Vector3 A, Vector3 B, Vector3 C) t) => Vector3.Cross(t.B - t.A, t.C - t.A).Length() / 2f;

    /// <summary>Nearest distance from <paramref name="p"/> to a triangle, sampled finely (the test's own, slow, way).</summary>
    private static float Distance(Vector3 p, (Vector3 A, Vector3 B, Vector3 C) t)
    {
        var best = float.MaxValue;
        const int n = 24;
        for (var i = 0; i <= n; i++)
            for (var j = 0; i + j <= n; j++)
            {
                var q = t.A + (t.B - t.A) * (i / (float)n) + (t.C - t.A) * (j / (float)n);
                best = MathF.Min(best, Vector3.Distance(p, q));
            }
        return best;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 12f)]
    public void Parts_cover_the_mesh_and_each_knows_every_lamp_that_reaches_it_and_only_the_near_ones(float yaw, float x)
    {
        var world = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, 0f, 0f);
        var mesh = Set();
        var split = LampSplit.Cut(mesh, world, Lamps);

        Assert.True(split.Parts.Length > 2, $"{split.Parts.Length} parts");
        Assert.Equal(Triangles(mesh).Sum(Area), split.Parts.Sum(p => Triangles(p.Mesh).Sum(Area)), 1);
        var unlitArea = 0f;
        foreach (var part in split.Parts)
            foreach (var t in Triangles(part.Mesh))
            {
                var inWorld = (Vector3.Transform(t.A, world), Vector3.Transform(t.B, world), Vector3.Transform(t.C, world));
                for (var i = 0; i < split.LampPositions.Length; i++)
                {
                    var d = Distance(split.LampPositions[i], inWorld);
                    var known = (part.Lamps & (1UL << i)) != 0;
                    // A lamp that reaches a triangle must be drawn with it; one far past its reach must not.
                    if (d < split.LampRanges[i]) Assert.True(known, $"lamp {i} reaches a triangle {d:0.00} m away in part {part.Lamps:x} without it");
                    if (d > split.LampRanges[i] * 1.8f) Assert.False(known, $"lamp {i} drawn with a triangle {d:0.00} m away");
                }
                if (part.Lamps == 0) unlitArea += Area(t);
            }
        // Most of the field lies out of both lamps' reach.
        var total = Triangles(mesh).Sum(Area);
        Assert.True(unlitArea > 0.8f * total, $"{unlitArea:0} of {total:0} m² drawn without lamps");
    }

    [Theory]
    // A lamp over a corner of a bare 60 m ground (12 triangles): few triangles added, most of its area left unlit.
    [InlineData(25f, 6f, true)]
    // A lamp whose reach covers the whole ground: nothing is left unlit, nothing saved.
    [InlineData(0f, 80f, false)]
    public void A_ground_of_few_triangles_is_cut_when_the_cut_leaves_much_of_its_area_unlit(float at, float range, bool worth)
    {
        var ground = new MeshBuilder().Box(new Vector3(0f, -0.25f, 0f), new Vector3(60f, 0.5f, 60f), Color.White).Build("Ground");
        var split = LampSplit.Cut(ground, Matrix4x4.Identity, [(new Vector3(at, 1f, at), range)]);
        Assert.Equal(worth, SceneRenderer.WorthCutting(ground, split));
    }

    [Fact]
    public void Cut_edges_are_cut_alike_on_both_faces_so_no_crack_opens()
    {
        var split = LampSplit.Cut(Set(), Matrix4x4.CreateRotationY(0.3f), Lamps);
        // Each box is closed: every edge of every part's triangles must meet the same edge, reversed, in some part.
        var edges = new HashSet<(Vector3, Vector3)>();
        foreach (var part in split.Parts)
            foreach (var (a, b, c) in Triangles(part.Mesh))
            {
                edges.Add((a, b));
                edges.Add((b, c));
                edges.Add((c, a));
            }
        var open = edges.Where(e => !edges.Contains((e.Item2, e.Item1))).ToList();
        Assert.True(open.Count == 0, $"{open.Count} edges with no face on their other side, e.g. {string.Join("; ", open.Take(3))}");
    }

    [Fact]
    public void A_part_takes_the_lamps_it_knows_by_its_mask_and_a_moved_or_new_lamp_by_its_sphere()
    {
        using var host = TestEngine.Create();
        var engine = host.Engine;
        var cam = engine.CreateObject("Camera").AddComponent<Camera>();
        var lamps = new List<Light>();
        foreach (var (p, range) in Lamps)
        {
            var lamp = engine.CreateObject("Lamp");
            lamp.Node.Position = p;
            lamps.Add(lamp.AddComponent(new Light { Type = LightType.Point, Intensity = 1f, Range = range }));
        }
        var scene = new LitScene();
        scene.Set(engine.GetSystem<RenderingSystem>(), Vector3.Zero, cam, shadow: null);
        var split = LampSplit.Cut(Set(), Matrix4x4.Identity, scene.Lamps.Select(l => (l.Position, l.Range)).ToList());
        var unlit = split.Parts.Single(p => p.Lamps == 0).Mesh;
        var (centre, radius) = (unlit.BoundsCenter, unlit.BoundsExtents.Length());

        // The unlit part's sphere holds both lamps, yet it is drawn with neither.
        scene.ChooseLamps(centre, radius);
        Assert.Equal(2, scene.ChosenCount);
        scene.ChooseLamps(centre, radius, split, 0);
        Assert.Equal(0, scene.ChosenCount);

        // Once the first lamp has moved, the split no longer speaks for it: the sphere does.
        lamps[0].Node.Position += new Vector3(0.5f, 0f, 0f);
        scene.Set(engine.GetSystem<RenderingSystem>(), Vector3.Zero, cam, shadow: null);
        scene.ChooseLamps(centre, radius, split, 0);
        Assert.Equal([lamps[0].Node.Position], scene.PointPositions.Take(scene.ChosenCount));
    }
}
