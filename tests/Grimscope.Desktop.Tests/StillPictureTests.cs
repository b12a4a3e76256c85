/*
 * Checks how StillPicture sorts a camera's renderers into moving and still, and when it reports
 * the still part as steady. Studio builds a small scene on a headless engine, and its Frame turns
 * the rifle, calls Update and returns Steady. The answer depends on what earlier frames looked
 * like, so the tests run several frames on a fresh Studio before they change something. From a new
 * scene the first two frames are unsteady and the third is steady.
 */
using System.Numerics;
using Grimscope.Desktop.Rendering;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Desktop.Tests;

/// <summary>A render-texture camera's still part: what may be drawn once, and what must be drawn again.</summary>
public class StillPictureTests
{
    public sealed class Studio : IDisposable
    {
        private readonly Runtime.Hosting.HeadlessHost _host = TestEngine.Create();
        public readonly Camera Camera;
        public readonly MeshRenderer Wall;
        public readonly MeshRenderer Rifle;
        public readonly Light Lamp;
        public readonly StillPicture Picture = new();

        public Studio()
        {
            // The wall and the rifle share one mesh but have a material each, so a test can change
            // the look of one without touching the other.
            var e = _host.Engine;
            var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build("Box");
            Camera = e.CreateObject("Camera").AddComponent(new Camera { TargetTexture = new RenderTexture(64, 64) });
            Wall = e.CreateObject("Wall").AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material("Wall") });
            Rifle = e.CreateObject("Rifle").AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material("Rifle") });
            Lamp = e.CreateObject("Lamp").AddComponent(new Light { Type = LightType.Point });
            // One engine step runs before a test first calls Update, so the new objects have been
            // through a frame by then.
            _host.Step();
        }

        public RenderingSystem System => _host.Engine.GetSystem<RenderingSystem>();

        /// <summary>A frame: the rifle turns a little, then the picture is followed.</summary>
        public bool Frame(bool turn = true)
        {
            // A turn of 0.05 radians between two updates is what makes the rifle count as moving;
            // with turn false it would rest like the wall.
            if (turn) Rifle.Node.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
            Picture.Update(System, Camera, 64, 64);
            return Picture.Steady;
        }

        public void Dispose() => _host.Dispose();
    }

    [Fact]
    public void What_turns_is_drawn_every_frame_and_the_still_part_holds_its_look_while_nothing_in_it_changes()
    {
        using var s = new Studio();
        Assert.False(s.Frame()); // first sight: everything is new
        Assert.False(s.Frame()); // the wall is still now; the look it has is new
        Assert.True(s.Frame());
        Assert.True(s.Frame());
        Assert.True(s.Picture.IsMoving(s.Rifle));
        Assert.True(s.Picture.IsStill(s.Wall));
        // A new skin on the turning rifle changes nothing of the still part: the rifle is drawn every frame anyway.
        s.Rifle.Material!.Color = Color.Black;
        Assert.True(s.Frame());
    }

    /// <summary>
    /// Each change is applied to its own Studio, so none builds on another. The text only names the
    /// change in the failure message.
    /// </summary>
    public static TheoryData<string, Action<Studio>> Changes => new()
    {
        { "the wall's colour", s => s.Wall.Material!.Color = new Color(0.2f, 0.3f, 0.4f) },
        { "the wall's texture", s => s.Wall.Material!.MainTexture = new Runtime.Rendering.Texture2D(2, 2) },
        { "the lamp's intensity", s => s.Lamp.Intensity = 3f },
        { "the lamp's place", s => s.Lamp.Node.Position += Vector3.UnitX },
        { "the camera's place", s => s.Camera.Node.Position += Vector3.UnitZ },
        { "the field of view", s => s.Camera.FieldOfView = 20f },
        { "the ambient light", s => s.System.AmbientIntensity = 0.1f },
        { "the fog", s => s.System.FogEnd = 10f },
        { "the wall going see-through", s => s.Wall.Material!.Color = Color.White.WithAlpha(0.5f) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_still_part_is_seen_in_the_frame_it_happens(string change, Action<Studio> apply)
    {
        using var s = new Studio();
        // Three frames give false, false, true, so the picture is steady before the change and a
        // false afterwards can only come from the change.
        for (var i = 0; i < 3; i++) s.Frame();
        Assert.True(s.Picture.Steady);
        apply(s);
        // The change must show in the very next update; a true here would mean an outdated still
        // part was kept for a frame.
        Assert.False(s.Frame(), $"{change} left the still part's look as it was");
    }

    [Fact]
    public void A_still_thing_that_moves_leaves_the_still_part_and_comes_back_once_it_rests()
    {
        using var s = new Studio();
        for (var i = 0; i < 3; i++) s.Frame();
        s.Wall.Node.Position += Vector3.UnitX;
        // The wall has moved since the last update, so it leaves the still part, and its going
        // changes that part's look.
        Assert.False(s.Frame());
        Assert.True(s.Picture.IsMoving(s.Wall));
        // The wall has rested for one update and is still again, but its return makes the look new
        // once more, so steadiness takes one frame longer.
        Assert.False(s.Frame());
        Assert.True(s.Picture.IsStill(s.Wall));
        Assert.True(s.Frame());
    }
}
