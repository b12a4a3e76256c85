using System.Numerics;
using Grimscope.Runtime;
using Grimscope.Runtime.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;
using Camera = Grimscope.Runtime.Rendering.Camera;
using Color = Grimscope.Runtime.Rendering.Color;
using Material = Grimscope.Runtime.Rendering.Material;
using Mesh = Grimscope.Runtime.Rendering.Mesh;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// Draws the engine's rendering model with Raylib: render-texture cameras first, then the screen
/// cameras into an off-screen target that the colour grade copies to the window.
///
/// Every camera draws its picture upright into a target (row 0 at the top, the y axis flipped in the
/// projection), so render textures show like pixel textures; the flip reverses the winding, hence
/// culling of back faces in a flipped pass. World matrices are System.Numerics (row vectors) and are
/// transposed for Raylib. Opaque renderers sharing a mesh and a material draw in one instanced call.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const int MaxInstances = 1024;
    private static readonly int FillId = Material.PropertyToId(Material.FillAmount);
    private static readonly int EmptyId = Material.PropertyToId(Material.EmptyColor);
    private static readonly int EmissionId = Material.PropertyToId(Material.Emission);

    private readonly MeshCache _meshes = new();
    private readonly LitShader _lit;
    private readonly LitShader _litInstanced;
    private readonly Shader _grade;
    private readonly int _gradeExposure, _gradeContrast, _gradeSaturation, _gradeTint, _gradeVignette, _gradeAspect;
    private readonly Dictionary<(Mesh, Material), List<Matrix4x4>> _batches = new();
    private readonly List<List<Matrix4x4>> _spareLists = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = new();
    private readonly Matrix4x4[] _instanceBuffer = new Matrix4x4[MaxInstances];
    private readonly RTexture _particleTexture;
    private readonly Font _font;
    private readonly bool _ownsFont;
    private RMaterial _material;
    private RenderTexture2D _sceneTarget;
    private bool _hasSceneTarget;

    public SceneRenderer(TextureCache textures)
    {
        Textures = textures;
        _lit = new LitShader(Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment), instanced: false);
        _litInstanced = new LitShader(Raylib.LoadShaderFromMemory(Shaders.LitVertex.Replace("#version 330", "#version 330\n#define INSTANCED", StringComparison.Ordinal), Shaders.LitFragment), instanced: true);
        _grade = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.GradeFragment);
        _gradeExposure = Raylib.GetShaderLocation(_grade, "exposure");
        _gradeContrast = Raylib.GetShaderLocation(_grade, "contrast");
        _gradeSaturation = Raylib.GetShaderLocation(_grade, "saturation");
        _gradeTint = Raylib.GetShaderLocation(_grade, "tint");
        _gradeVignette = Raylib.GetShaderLocation(_grade, "vignette");
        _gradeAspect = Raylib.GetShaderLocation(_grade, "aspect");
        _material = Raylib.LoadMaterialDefault();
        _particleTexture = MakeSoftDot(32);
        (_font, _ownsFont) = LoadFont();
    }

    public TextureCache Textures { get; }

    /// <summary>Draw calls of the last frame (batches, single meshes and immediate batches), for the benchmark.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The font of world-space labels.</summary>
    public Font Font => _font;

    /// <summary>Draws the frame to the screen, graded. Call between BeginDrawing and EndDrawing.</summary>
    public void Render(Engine engine, int width, int height)
    {
        DrawCalls = 0;
        var system = engine.TryGetSystem<RenderingSystem>();
        if (system == null || system.Cameras.Count == 0)
        {
            Raylib.ClearBackground(new RColor(12, 12, 16, 255));
            return;
        }
        if (system.ReleasedTextures.Count > 0)
        {
            foreach (var released in system.ReleasedTextures) Textures.Release(released);
            system.ClearReleased();
        }
        foreach (var cam in system.CamerasInDrawOrder())
        {
            if (cam.TargetTexture is not { } rt) continue;
            var target = Textures.GetTarget(rt);
            Raylib.BeginTextureMode(target);
            DrawCamera(engine, system, cam, rt.Width, rt.Height);
            Raylib.EndTextureMode();
        }
        EnsureSceneTarget(width, height);
        Raylib.BeginTextureMode(_sceneTarget);
        var any = false;
        foreach (var cam in system.CamerasInDrawOrder())
        {
            if (cam.TargetTexture != null) continue;
            DrawCamera(engine, system, cam, width, height);
            any = true;
        }
        if (!any) Raylib.ClearBackground(new RColor(12, 12, 16, 255));
        Raylib.EndTextureMode();
        DrawGraded(system.Grade, width, height);
    }

    private void DrawGraded(PostProcessProfile grade, int width, int height)
    {
        Raylib.BeginShaderMode(_grade);
        Raylib.SetShaderValue(_grade, _gradeExposure, grade.Exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_grade, _gradeContrast, grade.Contrast, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_grade, _gradeSaturation, grade.Saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_grade, _gradeTint, new Vector3(grade.Tint.R, grade.Tint.G, grade.Tint.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_grade, _gradeVignette, grade.Vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_grade, _gradeAspect, width / (float)Math.Max(1, height), ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(_sceneTarget.Texture, new Rectangle(0, 0, width, height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
        DrawCalls++;
    }

    private void EnsureSceneTarget(int width, int height)
    {
        if (_hasSceneTarget && _sceneTarget.Texture.Width == width && _sceneTarget.Texture.Height == height) return;
        if (_hasSceneTarget) Raylib.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = Raylib.LoadRenderTexture(width, height);
        _hasSceneTarget = true;
    }

    private void DrawCamera(Engine engine, RenderingSystem system, Camera cam, int width, int height)
    {
        Clear(system, cam, width, height);
        var aspect = width / (float)Math.Max(1, height);
        var projection = cam.ProjectionMatrix(aspect) * Matrix4x4.CreateScale(1f, -1f, 1f);
        var view = cam.ViewMatrix;
        var eye = cam.Node.Position;

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // The flipped projection turns our clockwise front faces anticlockwise: cull the back.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();

        _lit.SetScene(system, eye, cam);
        _litInstanced.SetScene(system, eye, cam);
        CollectBatches(system, cam, eye);
        DrawOpaque();
        DrawTransparent();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawParticles(system, cam);
        DrawBars(system, cam);
        DrawLabels(system, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private static void Clear(RenderingSystem system, Camera cam, int width, int height)
    {
        switch (cam.ClearMode)
        {
            case CameraClearMode.Nothing:
                return;
            case CameraClearMode.SolidColor:
                Raylib.ClearBackground(ToRaylib(cam.ClearColor));
                return;
            default:
                // The target is flipped when sampled, so the zenith goes at the bottom here.
                var horizon = system.FogEnabled ? system.FogColor : Color.Lerp(cam.ClearColor, Color.White, 0.4f);
                Raylib.ClearBackground(ToRaylib(horizon));
                Raylib.DrawRectangleGradientV(0, 0, width, height, ToRaylib(horizon), ToRaylib(cam.ClearColor));
                Rlgl.DrawRenderBatchActive();
                return;
        }
    }

    private void CollectBatches(RenderingSystem system, Camera cam, Vector3 eye)
    {
        foreach (var list in _batches.Values)
        {
            list.Clear();
            _spareLists.Add(list);
        }
        _batches.Clear();
        _transparent.Clear();
        var renderers = system.Renderers;
        var mask = cam.CullingMask;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || r.Material is not { } material) continue;
            if ((mask & (1 << (r.Object.Layer & 31))) == 0) continue;
            var world = r.Node.LocalToWorld;
            if (material.IsTransparent)
            {
                _transparent.Add((Vector3.DistanceSquared(Vector3.Transform(mesh.BoundsCenter, world), eye), r));
                continue;
            }
            if (!_batches.TryGetValue((mesh, material), out var batch))
            {
                if (_spareLists.Count > 0)
                {
                    batch = _spareLists[^1];
                    _spareLists.RemoveAt(_spareLists.Count - 1);
                }
                else batch = new List<Matrix4x4>();
                _batches[(mesh, material)] = batch;
            }
            batch.Add(Matrix4x4.Transpose(world));
        }
    }

    private void DrawOpaque()
    {
        foreach (var ((mesh, material), transforms) in _batches)
        {
            var gpu = _meshes.Get(mesh);
            if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
            if (transforms.Count == 1)
            {
                _material.Shader = _lit.Shader;
                Bind(material, _lit);
                Raylib.DrawMesh(gpu, _material, transforms[0]);
                DrawCalls++;
            }
            else
            {
                _material.Shader = _litInstanced.Shader;
                Bind(material, _litInstanced);
                for (var start = 0; start < transforms.Count; start += MaxInstances)
                {
                    var n = Math.Min(MaxInstances, transforms.Count - start);
                    transforms.CopyTo(start, _instanceBuffer, 0, n);
                    Raylib.DrawMeshInstanced(gpu, _material, _instanceBuffer, n);
                    DrawCalls++;
                }
            }
            if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        _material.Shader = _lit.Shader;
        foreach (var (_, r) in _transparent)
        {
            var material = r.Material!;
            Raylib.BeginBlendMode(material.Additive ? BlendMode.Additive : BlendMode.Alpha);
            if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
            Bind(material, _lit);
            Raylib.DrawMesh(_meshes.Get(r.Mesh!), _material, Matrix4x4.Transpose(r.Node.LocalToWorld));
            if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
            Raylib.EndBlendMode();
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    private unsafe void Bind(Material material, LitShader shader)
    {
        var tex = material.MainTexture is { } t ? Textures.Get(t) : new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _material.Maps[0].Texture = tex;
        _material.Maps[0].Color = ToRaylib(material.Color);
        shader.SetMaterial(material.GetFloat(FillId, 2f), material.GetColor(EmptyId, Color.Clear), material.GetFloat(EmissionId, 0f), material.Shader == MaterialShader.Unlit);
    }

    private void DrawParticles(RenderingSystem system, Camera cam)
    {
        if (system.Particles.Count == 0) return;
        var right = cam.Node.Right;
        var up = cam.Node.Up;
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 1;
            var begun = false;
            foreach (var effect in system.Particles)
            {
                if (effect.Additive != additive || effect.ParticleCount == 0) continue;
                if ((cam.CullingMask & (1 << (effect.Object.Layer & 31))) == 0) continue;
                if (!begun)
                {
                    Rlgl.DrawRenderBatchActive();
                    Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                    Rlgl.SetTexture(_particleTexture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    begun = true;
                }
                foreach (ref readonly var p in effect.Particles)
                {
                    var life = p.Life01;
                    var size = p.Size * effect.SizeAt(life) * 0.5f;
                    var c = effect.ColorAt(life).ToColor32();
                    Quad(p.Position, right * size, up * size, c, 0f, 1f);
                }
            }
            if (!begun) continue;
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            DrawCalls++;
        }
    }

    private void DrawBars(RenderingSystem system, Camera cam)
    {
        if (system.Bars.Count == 0) return;
        var right = cam.Node.Right;
        var up = cam.Node.Up;
        var toCamera = -cam.Node.Forward;
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        foreach (var bar in system.Bars)
        {
            var center = bar.Node.Position;
            var halfW = bar.Width * 0.5f;
            var halfH = bar.Height * 0.5f;
            Quad(center, right * halfW, up * halfH, bar.BackColor.ToColor32(), 0f, 1f);
            var fill = bar.Fill;
            if (fill <= 0f) continue;
            var inset = halfH * 0.2f;
            var left = center - right * (halfW - inset);
            var fillHalf = (bar.Width - 2f * inset) * fill * 0.5f;
            Quad(left + right * fillHalf + toCamera * 0.01f, right * fillHalf, up * (halfH - inset), bar.FillColor.ToColor32(), 0f, 1f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        DrawCalls++;
    }

    private unsafe void DrawLabels(RenderingSystem system, Camera cam)
    {
        if (system.Labels.Count == 0) return;
        var right = cam.Node.Right;
        var up = cam.Node.Up;
        var toCamera = -cam.Node.Forward;
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(_font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var label in system.Labels)
        {
            if (string.IsNullOrEmpty(label.Text)) continue;
            var scale = label.Size / _font.BaseSize;
            var width = MeasureText(label.Text) * scale;
            var start = label.Alignment switch { BillboardTextAlignment.Left => 0f, BillboardTextAlignment.Right => -width, _ => -width * 0.5f };
            var origin = label.Node.Position + up * (label.Size * 0.5f) + right * start;
            if (label.Outline)
            {
                var o = label.Size * 0.05f;
                var shadow = new Color32(0, 0, 0, (byte)(200 * label.Color.A));
                DrawText(label.Text, origin + (right - up) * o - toCamera * 0.005f, right, up, scale, shadow);
                DrawText(label.Text, origin + (-right + up) * o - toCamera * 0.005f, right, up, scale, shadow);
            }
            DrawText(label.Text, origin, right, up, scale, label.Color.ToColor32());
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        DrawCalls++;
    }

    private unsafe float MeasureText(string text)
    {
        var w = 0f;
        foreach (var ch in text)
        {
            var i = Raylib.GetGlyphIndex(_font, ch);
            var adv = _font.Glyphs[i].AdvanceX;
            w += adv != 0 ? adv : _font.Recs[i].Width;
        }
        return w;
    }

    private unsafe void DrawText(string text, Vector3 origin, Vector3 right, Vector3 up, float scale, Color32 color)
    {
        float texW = _font.Texture.Width, texH = _font.Texture.Height;
        var x = 0f;
        foreach (var ch in text)
        {
            var i = Raylib.GetGlyphIndex(_font, ch);
            var glyph = _font.Glyphs[i];
            var rec = _font.Recs[i];
            if (ch != ' ')
            {
                var tl = origin + right * ((x + glyph.OffsetX) * scale) - up * (glyph.OffsetY * scale);
                var r = right * (rec.Width * scale);
                var d = up * (rec.Height * scale);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.TexCoord2f(rec.X / texW, rec.Y / texH); V(tl);
                Rlgl.TexCoord2f(rec.X / texW, (rec.Y + rec.Height) / texH); V(tl - d);
                Rlgl.TexCoord2f((rec.X + rec.Width) / texW, (rec.Y + rec.Height) / texH); V(tl - d + r);
                Rlgl.TexCoord2f((rec.X + rec.Width) / texW, rec.Y / texH); V(tl + r);
            }
            x += glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width;
        }
    }

    /// <summary>A camera-facing quad around <paramref name="c"/> with half-axes <paramref name="r"/> and <paramref name="u"/>.</summary>
    private static void Quad(Vector3 c, Vector3 r, Vector3 u, Color32 color, float v0, float v1)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, v0); V(c - r + u);
        Rlgl.TexCoord2f(0f, v1); V(c - r - u);
        Rlgl.TexCoord2f(1f, v1); V(c + r - u);
        Rlgl.TexCoord2f(1f, v0); V(c + r + u);
    }

    private static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static RColor ToRaylib(Color c)
    {
        var b = c.ToColor32();
        return new RColor(b.R, b.G, b.B, b.A);
    }

    private static unsafe RTexture MakeSoftDot(int size)
    {
        var image = Raylib.GenImageColor(size, size, RColor.Blank);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                Raylib.ImageDrawPixel(ref image, x, y, new RColor((byte)255, (byte)255, (byte)255, (byte)(255 * MathF.Pow(a, 0.8f))));
            }
        }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private static (Font Font, bool Owned) LoadFont()
    {
        foreach (var path in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" })
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, 48, null!, 0);
            if (font.Texture.Id == 0) continue;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return (font, true);
        }
        return (Raylib.GetFontDefault(), false);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadShader(_lit.Shader);
        Raylib.UnloadShader(_litInstanced.Shader);
        Raylib.UnloadShader(_grade);
        Raylib.UnloadTexture(_particleTexture);
        if (_ownsFont) Raylib.UnloadFont(_font);
        if (_hasSceneTarget) Raylib.UnloadRenderTexture(_sceneTarget);
    }
}
