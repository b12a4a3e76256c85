/*
 * Checks the shadow cache in two halves. The first puts a still house and a walking zombie in a
 * small scene and follows StillCasters frame by frame: when a caster enters the cache, and when
 * Version changes to say that the cached depth is stale. The second is pure geometry on ShadowBox:
 * a frame's box inside a wider cache box must share its texel grid and, once anchored, its depth,
 * or be refused by Holds.
 */
using System.Numerics;
using Grimscope.Desktop.Rendering;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Desktop.Tests;

/// <summary>The cached depth of the still shadow casters: which casters it holds, when it is stale, and that a copy of it is what drawing them would give.</summary>
public class ShadowCacheTests
{
    /// <summary>
    /// A scene of two casters with the StillCasters under test. Each test makes its own and
    /// disposes it, since the changes applied to the house would otherwise carry over.
    /// </summary>
    public sealed class Street : IDisposable
    {
        private readonly Runtime.Hosting.HeadlessHost _host = TestEngine.Create();
        public readonly MeshRenderer House;
        public readonly MeshRenderer Zombie;
        public readonly StillCasters Casters = new();

        public Street()
        {
            var e = _host.Engine;
            var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("Box");
            House = e.CreateObject("House").AddComponent(new MeshRenderer { Mesh = box, Material = new Material("Wall") });
            Zombie = e.CreateObject("Zombie").AddComponent(new MeshRenderer { Mesh = box, Material = new Material("Skin") });
            // This step runs before Casters has had any Update, so the count of still frames
            // starts with the first call to Frames.
            _host.Step();
        }

        public Runtime.Engine Engine => _host.Engine;

        /// <summary>Frames in which the zombie walks on; returns whether the cache went stale in any of them.</summary>
        public bool Frames(int n)
        {
            // Read at the start of the call, so only a change made by the updates in the loop
            // counts as going stale.
            var version = Casters.Version;
            for (var i = 0; i < n; i++)
            {
                // A centimetre a frame is enough to keep the zombie from ever counting as still.
                Zombie.Node.Position += new Vector3(0.01f, 0f, 0f);
                _host.Step();
                Casters.Update(_host.Engine.GetSystem<RenderingSystem>().Renderers, -1);
            }
            return Casters.Version != version;
        }

        public void Dispose() => _host.Dispose();
    }

    [Fact]
    public void What_holds_still_goes_into_the_cache_once_and_what_walks_is_drawn_every_frame()
    {
        using var s = new Street();
        // Seen first, then unchanged for the frames it must hold still.
        s.Frames(StillCasters.StillFrames);
        // The first update only sees the house, so after StillFrames updates it has held still for
        // one frame too few; the next one completes the count.
        Assert.False(s.Casters.IsStill(s.House));
        Assert.True(s.Frames(1), "the house held still long enough, but the cache was not told to take it");
        Assert.True(s.Casters.IsStill(s.House));
        Assert.False(s.Casters.IsStill(s.Zombie));
        // The zombie walks 3 m in these 300 frames, which shows that a moving caster outside the
        // cache does not make it stale.
        Assert.False(s.Frames(300), "nothing in the cache changed, yet it was made stale");
    }

    /// <summary>
    /// Ways in which the cached depth of the house can become wrong, through its node, object,
    /// material or mesh. The flattened box is 0.01 high, too flat to cast at all.
    /// </summary>
    public static TheoryData<string, Action<Street>> Changes => new()
    {
        { "moved", s => s.House.Node.Position += Vector3.UnitY },
        { "destroyed", s => s.Engine.Destroy(s.House.Object) },
        { "hidden", s => s.House.Object.SetActive(false) },
        { "see-through", s => s.House.Material!.Color = Color.White.WithAlpha(0.5f) },
        { "another mesh", s => s.House.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(2f, 1f, 1f), Color.White).Build("Shard") },
        { "its mesh edited", s => { s.House.Mesh!.Positions[0] += Vector3.UnitY; s.House.Mesh.MarkChanged(); } },
        { "double-sided", s => s.House.Material!.DoubleSided = true },
        { "flattened", s => s.House.Node.LocalScale = new Vector3(1f, 0.01f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_caster_that_changes_makes_the_cache_stale_in_that_frame(string change, Action<Street> apply)
    {
        using var s = new Street();
        s.Frames(StillCasters.StillFrames + 1);
        Assert.True(s.Casters.IsStill(s.House));
        apply(s);
        // The change is applied before Frames reads the version, so the one update inside it must
        // both notice the change and raise the version.
        Assert.True(s.Frames(1), $"the house {change}, but the cache kept its old depth");
        Assert.False(s.Casters.IsStill(s.House));
        // The zombie was never still, so with the house dropped the cache holds nothing.
        Assert.Equal(0, s.Casters.StillCount);
    }

    [Fact]
    public void A_caster_that_moved_comes_back_into_the_cache_only_after_holding_still_again()
    {
        using var s = new Street();
        s.Frames(StillCasters.StillFrames + 1);
        s.House.Node.Position += Vector3.UnitX;
        // The first of these updates sees the move and starts the count afresh, which again leaves
        // it one frame short.
        s.Frames(StillCasters.StillFrames);
        Assert.False(s.Casters.IsStill(s.House));
        Assert.True(s.Frames(1));
        Assert.True(s.Casters.IsStill(s.House));
    }

    /// <summary>
    /// Slanted against all three world axes, so texel snapping cannot come out right merely because
    /// the light's axes lie along the world's.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.5f, -0.4f, 0.7f));

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3.7f, -1.2f, 2.5f)]
    [InlineData(-9.9f, 6.1f, -8f)]
    public void A_point_lands_at_the_same_depth_in_the_cache_and_in_the_frame_on_texels_a_whole_offset_apart(float x, float y, float z)
    {
        const int margin = 512;
        // Widen adds the margin on each side, so the cache's map is Size + 2 * margin texels
        // across. The largest shift in the cases is about 14 m, well within that margin.
        var cache = ShadowBox.Round(Sun, new Vector3(1f, 2f, 3f), 50f, ShadowMap.Size).Widen(margin);
        var frame = ShadowBox.Round(Sun, new Vector3(1f + x, 2f + y, 3f + z), 50f, ShadowMap.Size);
        Assert.True(cache.Holds(frame, margin, out var dx, out var dy));
        // The cache covers another depth range than the frame, so depths can be compared only
        // after the frame is anchored to it.
        var anchored = frame.AnchoredTo(cache);
        foreach (var point in new[] { new Vector3(4f, 0f, 9f), new Vector3(-20f, 7f, 30f), new Vector3(12f, 3f, -15f) })
        {
            var inCache = Texel(point, cache, ShadowMap.Size + 2 * margin);
            var inFrame = Texel(point, anchored, ShadowMap.Size);
            Assert.Equal(inCache.Depth, inFrame.Depth, 5);
            // Texel 0 of the frame lies at margin + dx in the cache: with dx = 0 that is texel
            // 512, with dx = 3 texel 515.
            Assert.Equal(inCache.X, inFrame.X + margin + dx, 2);
            Assert.Equal(inCache.Y, inFrame.Y + margin + dy, 2);
        }
    }

    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(0f, 30f)]
    public void A_frame_that_has_left_the_cache_s_margin_is_not_held(float across, float along)
    {
        var cache = ShadowBox.Round(Sun, Vector3.Zero, 50f, ShadowMap.Size).Widen(512);
        // Across the light, or along it (the depth range), by more than the 25 m that 512 texels of 4.9 cm make.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Sun));
        var frame = ShadowBox.Round(Sun, right * across + Sun * along, 50f, ShadowMap.Size);
        Assert.False(cache.Holds(frame, 512, out _, out _));
        // A radius of 60 spread over the same number of texels makes each about 1.2 times as wide,
        // so no whole offset can line the two maps up.
        Assert.False(cache.Holds(ShadowBox.Round(Sun, Vector3.Zero, 60f, ShadowMap.Size), 512, out _, out _), "a box of another size has other texels");
    }

    [Fact]
    public void The_anchored_frame_keeps_the_same_length_of_bias_in_the_world()
    {
        var plain = ShadowBox.Round(Sun, Vector3.Zero, 50f, ShadowMap.Size);
        var anchored = plain.AnchoredTo(plain.Widen(512));
        // DepthBias is a fraction of the depth range, so it must shrink as the range grows: 0.001
        // of 200 m and 0.0008 of 250 m are both 0.2 m.
        Assert.Equal(plain.DepthBias * (plain.Far - plain.Near), anchored.DepthBias * (anchored.Far - anchored.Near), 4);
    }

    /// <summary>Where a world point falls in a map of <paramref name="size"/> texels: texel x, y and depth 0..1.</summary>
    private static (double X, double Y, double Depth) Texel(Vector3 point, ShadowBox box, int size)
    {
        // There is no divide by W because the light's projection is taken as orthographic. Clip
        // -1..1 maps to 0..1, so a clip x of 0 falls at size / 2.
        var clip = Vector4.Transform(new Vector4(point, 1f), box.ViewProjection);
        return ((clip.X * 0.5 + 0.5) * size, (clip.Y * 0.5 + 0.5) * size, clip.Z * 0.5 + 0.5);
    }
}
