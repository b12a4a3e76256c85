using System.Numerics;
using Grimscope.Desktop.Rendering;
using Grimscope.Runtime;
using Grimscope.Runtime.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using UiImage = Grimscope.Runtime.UI.Image;

namespace Grimscope.Desktop.Ui;

/// <summary>
/// Draws the interface canvases of the engine over the 3D frame, in the interface's draw order: images
/// (simple, sliced, filled horizontally, vertically or radially), raw images and text with real fonts.
/// Geometry goes through rlgl as textured triangles, so rotation and scale of any rect node are exact.
/// </summary>
public sealed class UiScreenPass : IScreenPass, IDisposable
{
    private TextureCache? _ownTextures;
    private FontLibrary? _fonts;
    private Engine? _engine;

    public int Order => 100;

    /// <summary>Letter spacing for a font size: a little air for the built-in bitmap font, none for TrueType.</summary>
    public static float Spacing(float fontSize, bool trueType) => trueType ? 0f : fontSize / 10f;

    public void Draw(Engine engine, int screenWidth, int screenHeight)
    {
        var ui = Attach(engine);
        if (ui == null) return;
        ui.Layout(screenWidth, screenHeight);
        DrawLaidOut(engine, (0, 0), (int.MaxValue, 0));
    }

    /// <summary>The engine's interface with this pass's font metrics, so that a layout made before drawing measures text as drawn.</summary>
    public UiSystem? Attach(Engine engine)
    {
        var ui = engine.TryGetSystem<UiSystem>();
        if (ui == null) return null;
        if (_engine != engine)
        {
            _engine = engine;
            _fonts ??= new FontLibrary(engine.Log);
            ui.TextMeasurer = new FontTextMeasurer(_fonts);
        }
        return ui;
    }

    /// <summary>
    /// Draws the graphics of the last layout from position <paramref name="from"/> up to, not including,
    /// <paramref name="to"/> (batch, graphic in batch). A canvas's text caret goes with the part that holds its last graphic.
    /// </summary>
    public void DrawLaidOut(Engine engine, (int Batch, int Index) from, (int Batch, int Index) to)
    {
        var ui = Attach(engine);
        if (ui == null) return;
        var textures = engine.Services.TryGet<TextureCache>() ?? (_ownTextures ??= new TextureCache());
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var batches = ui.Batches;
        for (var b = Math.Max(0, from.Batch); b < batches.Count && b <= to.Batch; b++)
        {
            var batch = batches[b];
            var graphics = batch.Graphics;
            var start = b == from.Batch ? from.Index : 0;
            var end = b == to.Batch ? Math.Min(to.Index, graphics.Count) : graphics.Count;
            for (var i = start; i < end; i++) DrawGraphic(graphics[i], ui, textures);
            // The caret sits just after the canvas's last graphic: drawn by the part whose range holds that place.
            if (!Precedes((b, graphics.Count), from) && Precedes((b, graphics.Count), to)) DrawCarets(batch, ui);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws the given graphics of the last layout (batch, graphic in batch), in the order given; no carets.</summary>
    public void DrawListed(Engine engine, IReadOnlyList<(int Batch, int Index)> graphics)
    {
        var ui = Attach(engine);
        if (ui == null || graphics.Count == 0) return;
        var textures = engine.Services.TryGet<TextureCache>() ?? (_ownTextures ??= new TextureCache());
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var (b, i) in graphics) DrawGraphic(ui.Batches[b].Graphics[i], ui, textures);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawGraphic(Graphic g, UiSystem ui, TextureCache textures)
    {
        if (g.DrawColor.A <= UiSystem.DrawnAlpha) return;
        switch (g)
        {
            case UiImage image: DrawImage(image, textures); break;
            case RawImage raw: DrawRaw(raw, textures); break;
            case TextLabel label: DrawText(label, ui); break;
        }
    }

    private static bool Precedes((int Batch, int Index) a, (int Batch, int Index) b) => a.Batch < b.Batch || (a.Batch == b.Batch && a.Index < b.Index);

    // --- Images ---

    private static void DrawImage(UiImage image, TextureCache textures)
    {
        var color = ToRaylib(image.DrawColor);
        var m = image.RectNode.ToScreen;
        var r = image.DrawRect;
        if (image.Sprite == null)
        {
            Quad(Rlgl.GetTextureIdDefault(), m, r, new UiRect(0f, 0f, 1f, 1f), color);
            return;
        }
        var sprite = image.Sprite;
        var tex = textures.Get(sprite.Texture);
        var uv = SpriteUv(sprite);
        switch (image.Kind)
        {
            case ImageKind.Sliced when sprite.HasBorder:
                Sliced(tex.Id, m, r, sprite, color);
                break;
            case ImageKind.Filled:
                Filled(tex.Id, m, r, uv, image, color);
                break;
            default:
                Quad(tex.Id, m, r, uv, color);
                break;
        }
    }

    /// <summary>The sprite's region as texture coordinates (v from the top), as a rect whose Y is the bottom edge's v.</summary>
    private static UiRect SpriteUv(Sprite s)
    {
        float tw = s.Texture.Width, th = s.Texture.Height;
        var reg = s.Region;
        // Own space has y up; texture rows go down, so the bottom edge of the rect maps to the larger v.
        return new UiRect(reg.X / tw, (reg.Y + reg.Height) / th, reg.Width / tw, -reg.Height / th);
    }

    private static void Sliced(uint tex, Matrix3x2 m, UiRect r, Sprite s, RColor color)
    {
        var b = s.Border;
        var ppu = s.PixelsPerUnit;
        float l = b.Left / ppu, rt = b.Right / ppu, bt = b.Bottom / ppu, tp = b.Top / ppu;
        // Shrink the borders together when the rectangle is smaller than both of them.
        var kx = MathF.Min(1f, r.Width / MathF.Max(1e-3f, l + rt));
        var ky = MathF.Min(1f, r.Height / MathF.Max(1e-3f, bt + tp));
        l *= kx; rt *= kx; bt *= ky; tp *= ky;
        float[] xs = [r.X, r.X + l, r.XMax - rt, r.XMax];
        float[] ys = [r.Y, r.Y + bt, r.YMax - tp, r.YMax];
        float tw = s.Texture.Width, th = s.Texture.Height;
        var reg = s.Region;
        float[] us = [reg.X / tw, (reg.X + b.Left) / tw, (reg.X + reg.Width - b.Right) / tw, (reg.X + reg.Width) / tw];
        float[] vs = [(reg.Y + reg.Height) / th, (reg.Y + reg.Height - b.Bottom) / th, (reg.Y + b.Top) / th, reg.Y / th];
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f) continue;
                var rect = new UiRect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                var uv = new UiRect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]);
                Quad(tex, m, rect, uv, color);
            }
        }
    }

    private static void Filled(uint tex, Matrix3x2 m, UiRect r, UiRect uv, UiImage image, RColor color)
    {
        var f = image.FillAmount;
        if (f <= 0f) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var x0 = image.FillFromEnd ? 1f - f : 0f;
                Quad(tex, m, new UiRect(r.X + r.Width * x0, r.Y, r.Width * f, r.Height), new UiRect(uv.X + uv.Width * x0, uv.Y, uv.Width * f, uv.Height), color);
                break;
            }
            case FillMethod.Vertical:
            {
                var y0 = image.FillFromEnd ? 1f - f : 0f;
                Quad(tex, m, new UiRect(r.X, r.Y + r.Height * y0, r.Width, r.Height * f), new UiRect(uv.X, uv.Y + uv.Height * y0, uv.Width, uv.Height * f), color);
                break;
            }
            default:
                Radial(tex, m, r, uv, f, image.FillClockwise, color);
                break;
        }
    }

    /// <summary>A pie of the rectangle from twelve o'clock, as a fan whose rim follows the rectangle's edge.</summary>
    private static void Radial(uint tex, Matrix3x2 m, UiRect r, UiRect uv, float amount, bool clockwise, RColor color)
    {
        var sweep = amount * MathF.PI * 2f;
        var angles = new List<float> { 0f };
        const int steps = 72;
        for (var i = 1; i < steps; i++)
        {
            var a = i * MathF.PI * 2f / steps;
            if (a < sweep) angles.Add(a);
        }
        // The corners must be on the rim for the fill to reach them.
        for (var k = 0; k < 4; k++)
        {
            var a = MathF.PI / 4f + k * MathF.PI / 2f;
            if (a < sweep) angles.Add(a);
        }
        angles.Add(sweep);
        angles.Sort();
        Vector2 Rim(float a)
        {
            // Angle measured from up; clockwise on screen is towards +x in own space (y up).
            var d = new Vector2(MathF.Sin(a) * (clockwise ? 1f : -1f), MathF.Cos(a));
            var t = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return new Vector2(0.5f, 0.5f) + d * t;
        }
        Rlgl.CheckRenderBatchLimit(angles.Count * 4);
        Rlgl.SetTexture(tex);
        // Quads like raylib's own textured draws, so the batch keeps the texture; each fan slice repeats its last corner.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var centre = new Vector2(0.5f, 0.5f);
        for (var i = 0; i + 1 < angles.Count; i++)
        {
            Vertex(m, r, uv, centre);
            Vertex(m, r, uv, Rim(angles[i]));
            Vertex(m, r, uv, Rim(angles[i + 1]));
            Vertex(m, r, uv, Rim(angles[i + 1]));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Matrix3x2 m, UiRect r, UiRect uv, Vector2 n)
    {
        Rlgl.TexCoord2f(uv.X + uv.Width * n.X, uv.Y + uv.Height * n.Y);
        var p = Vector2.Transform(r.PointAt(n), m);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A textured rectangle of own space; uv gives the texture coordinates of its bottom-left corner and its extent.</summary>
    private static void Quad(uint tex, Matrix3x2 m, UiRect r, UiRect uv, RColor color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(m, r, uv, new Vector2(0f, 1f));
        Vertex(m, r, uv, new Vector2(0f, 0f));
        Vertex(m, r, uv, new Vector2(1f, 0f));
        Vertex(m, r, uv, new Vector2(1f, 1f));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawRaw(RawImage raw, TextureCache textures)
    {
        if (raw.Texture == null) return;
        // Pixel textures and render textures both arrive upright (row 0 at the top).
        var tex = textures.Get(raw.Texture);
        var u = raw.UvRect;
        Quad(tex.Id, raw.RectNode.ToScreen, raw.RectNode.Rect, new UiRect(u.X, u.Y + u.Height, u.Width, -u.Height), ToRaylib(raw.DrawColor));
    }

    // --- Text ---

    private void DrawText(TextLabel label, UiSystem ui)
    {
        if (_fonts == null || label.Text.Length == 0) return;
        var m = label.RectNode.ToScreen;
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        var scaleY = axisY.Length();
        var rotation = MathF.Atan2(axisX.Y, axisX.X) * 180f / MathF.PI;
        var size = label.EffectiveFontSize;
        var px = size * scaleY;
        if (px < 1f) return;
        var font = _fonts.Get(label.Bold, px, label.Text);
        var spacing = Spacing(px, _fonts.HasTrueType);
        var color = ToRaylib(label.DrawColor);
        var outline = label.OutlineWidth * scaleY;
        var outlineColor = ToRaylib(label.OutlineColor with { A = label.OutlineColor.A * label.DrawColor.A });
        var lines = label.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Text.Length == 0) continue;
            // Centre the glyph box in the line box, whose top-left is the line origin.
            var origin = label.LineOrigin(i) - new Vector2(0f, (label.LineHeight - size) * 0.5f);
            var pos = Vector2.Transform(origin, m);
            if (outline > 0.5f)
            {
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4f;
                    var off = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline;
                    Raylib.DrawTextPro(font, lines[i].Text, pos + off, Vector2.Zero, rotation, px, spacing, outlineColor);
                }
            }
            Raylib.DrawTextPro(font, lines[i].Text, pos, Vector2.Zero, rotation, px, spacing, color);
        }
    }

    private static void DrawCarets(CanvasBatch batch, UiSystem ui)
    {
        var field = ui.FocusedField;
        if (field?.TextLabel is not { } label || !field.CaretVisible || label.Canvas != batch.Canvas) return;
        var size = label.EffectiveFontSize;
        var before = field.Text[..Math.Min(field.CaretPosition, field.Text.Length)];
        var lineWidth = label.Lines.Count > 0 ? label.Lines[0].Width : 0f;
        var origin = label.Lines.Count > 0 ? label.LineOrigin(0) : label.RectNode.Rect.PointAt(new Vector2(label.Alignment.Horizontal(), 0.5f)) + new Vector2(0f, size * 0.5f);
        if (lineWidth <= 0f) origin.X = label.RectNode.Rect.PointAt(new Vector2(label.Alignment.Horizontal(), 0f)).X;
        var x = origin.X + ui.TextMeasurer.MeasureWidth(before, size, label.Bold);
        var top = origin.Y - (label.LineHeight - size) * 0.5f;
        var caret = new UiRect(x + 2f, top - size * 1.05f, MathF.Max(3f, size * 0.07f), size * 1.05f);
        Quad(Rlgl.GetTextureIdDefault(), label.RectNode.ToScreen, caret, new UiRect(0f, 0f, 1f, 1f), ToRaylib(label.DrawColor));
    }

    private static RColor ToRaylib(Grimscope.Runtime.Rendering.Color c)
    {
        var b = c.ToColor32();
        return new RColor(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        _fonts?.Dispose();
        _ownTextures?.Dispose();
    }
}
