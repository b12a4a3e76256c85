using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;
using Grimscope.UI.MainMenu;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Grimscope.Desktop.Hosting;

/// <summary>
/// What the window shows while a scene activates a slice per frame (the engine's frames are held and
/// the half-built scene must not be drawn): the last frame of the old scene, kept as a picture in the
/// frame before the activation started, with the menu's loading bar filled on to the load's progress.
/// </summary>
internal sealed class ActivationHold : IDisposable
{
    private Texture2D? _picture;
    private RenderTexture2D? _target;
    private bool _pictureIsTarget;
    private Rectangle? _bar;
    private RColor _fill;

    public bool HasPicture => _picture != null;

    /// <summary>
    /// Keeps what was drawn this frame (call after the frame is drawn, before it is shown). Behind the
    /// menu's opaque loading screen only the interface shows, so it is drawn once more into a texture
    /// of its own, which costs a few milliseconds; anything else is read back from the screen, which on
    /// a software renderer costs some tens.
    /// </summary>
    public void Capture(Engine engine, IReadOnlyList<IScreenPass> passes, int screenWidth, int screenHeight)
    {
        Release();
        var loading = engine.FindObjectOfType<MenuLoadingBar>();
        if (loading?.GetComponent<VisibilityGroup>() is { Alpha: >= 1f })
        {
            Reserve(screenWidth, screenHeight);
            var target = _target!.Value;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(RColor.Black);
            foreach (var pass in passes) pass.Draw(engine, screenWidth, screenHeight);
            Raylib.EndTextureMode();
            _picture = target.Texture;
            _pictureIsTarget = true;
        }
        else
        {
            var image = Raylib.LoadImageFromScreen();
            _picture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        _bar = null;
        // The bar is filled on from its place on the screen, in its own fill colour.
        if (loading != null
            && loading.Node.GetChild(MenuLoadingBar.BarChild).Object.GetComponent<Slider>() is { FillRect: { } fillRect } slider
            && slider.Object.GetComponent<RectNode>() is { } barRect)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            barRect.GetScreenCorners(corners);
            var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
            var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
            _bar = new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            var c = (fillRect.Object.GetComponent<Grimscope.Runtime.UI.Image>()?.Color ?? Grimscope.Runtime.Rendering.Color.White).ToColor32();
            _fill = new RColor(c.R, c.G, c.B, c.A);
        }
    }

    /// <summary>The held picture, with the bar at <paramref name="progress"/> (0 to 1).</summary>
    public void Draw(int screenWidth, int screenHeight, float progress)
    {
        Raylib.ClearBackground(RColor.Black);
        if (_picture is not { } picture) return;
        // A render target's rows run bottom up.
        var source = new Rectangle(0, 0, picture.Width, _pictureIsTarget ? -picture.Height : picture.Height);
        Raylib.DrawTexturePro(picture, source, new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, RColor.White);
        if (_bar is { } bar && progress > 0f)
        {
            var fill = bar with { Width = Math.Max(bar.Height, bar.Width * Math.Clamp(progress, 0f, 1f)) };
            Raylib.DrawRectangleRounded(fill, 0.5f, 8, _fill);
        }
    }

    /// <summary>
    /// Makes the target the picture is drawn into ahead of time (at the window's start and when its size
    /// changes): made in the frame that needs it, it costs that frame tens of milliseconds on a software renderer.
    /// </summary>
    public void Reserve(int screenWidth, int screenHeight)
    {
        if (_target is { } kept)
        {
            if (kept.Texture.Width == screenWidth && kept.Texture.Height == screenHeight) return;
            if (_pictureIsTarget) Release();
            Raylib.UnloadRenderTexture(kept);
        }
        _target = Raylib.LoadRenderTexture(screenWidth, screenHeight);
    }

    /// <summary>Lets the picture go (the reserved target stays for the next load).</summary>
    public void Release()
    {
        if (_picture is { } picture && !_pictureIsTarget) Raylib.UnloadTexture(picture);
        _picture = null;
        _pictureIsTarget = false;
    }

    public void Dispose()
    {
        Release();
        if (_target is { } target) Raylib.UnloadRenderTexture(target);
        _target = null;
    }
}
