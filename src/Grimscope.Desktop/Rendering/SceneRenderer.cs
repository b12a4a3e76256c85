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
/// A camera's pass: clear; the depth of the large lit batches alone, so that each of their visible pixels
/// is shaded once (within one big mesh the triangles come in no useful order, and a pixel shaded and then
/// covered by a nearer one is the lit shader paid for nothing); the opaque batches, nearest first, without
/// blending; the sky behind them; then transparent things, effects and labels.
/// With <see cref="Shadows"/> on, the frame starts with the main light's shadow map: the opaque
/// renderers inside the light's box drawn for depth alone, round the near part of the player's view.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private const int MaxInstances = 1024;
    private static readonly int FillId = Material.PropertyToId(Material.FillAmount);
    private static readonly int EmptyId = Material.PropertyToId(Material.EmptyColor);
    private static readonly int EmissionId = Material.PropertyToId(Material.Emission);

    private readonly MeshCache _meshes = new();
    private readonly Dictionary<LitFeatures, LitShader> _variants = new();
    private readonly LitScene _scene = new();
    private readonly Shader _grade;
    private readonly Shader _depth;
    private readonly Shader _depthInstanced;
    private RMaterial _depthMaterial;
    private ShadowMap? _shadowThisFrame;
    private readonly int _gradeExposure, _gradeContrast, _gradeSaturation, _gradeTint, _gradeVignette, _gradeAspect;
    private readonly Dictionary<(Mesh, Material), List<Matrix4x4>> _batches = new();
    private readonly Dictionary<(Mesh, Material), (Vector3 Centre, float Radius)> _batchBounds = new();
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
        _isStill = _still.IsStill;
        // Every variant a draw can ask for (90 programs, about 90 ms under llvmpipe), made here rather than in the
        // middle of a frame the first time one is needed.
        foreach (var lighting in new[] { LitFeatures.None, LitFeatures.Shadowed, LitFeatures.Unlit })
            foreach (var extra in new[] { LitFeatures.None, LitFeatures.Fill, LitFeatures.Textured, LitFeatures.Fill | LitFeatures.Textured })
                for (var lamps = 0; lamps <= (lighting == LitFeatures.Unlit ? 0 : LitScene.MaxPoints); lamps++)
                {
                    Variant((lighting | extra).WithLamps(lamps));
                    Variant((lighting | extra | LitFeatures.Instanced).WithLamps(lamps));
                }
        Variant(LitFeatures.DepthOnly);
        Variant(LitFeatures.DepthOnly | LitFeatures.Instanced);
        _grade = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.GradeFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthInstanced = LoadInstancedDepth();
        _depthMaterial = Raylib.LoadMaterialDefault();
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

    /// <summary>Depth-only draws of the last frame's pre-passes (not in <see cref="DrawCalls"/>, which counts what is shaded).</summary>
    public int PrepassDraws { get; private set; }

    /// <summary>Triangles drawn by the screen cameras' opaque and transparent passes in the last frame.</summary>
    public long Triangles { get; private set; }

    /// <summary>Renderers left out of the last frame because no camera could see them.</summary>
    public int Culled { get; private set; }

    /// <summary>Render-texture cameras skipped in the last frame because nothing showed their picture.</summary>
    public int SkippedTextureCameras { get; private set; }

    /// <summary>Leave renderers outside a camera's view volume out of its pass (on by default; off to measure what it saves).</summary>
    public bool FrustumCulling { get; set; } = true;

    /// <summary>Real-time shadows of the main light (the graphics quality setting).</summary>
    public bool Shadows { get; set; }

    /// <summary>Times of the last frame's passes, when profiling.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>The font of world-space labels.</summary>
    public Font Font => _font;

    /// <summary>Draws the frame to the screen, graded. Call between BeginDrawing and EndDrawing.</summary>
    public void Render(Engine engine, int width, int height) => Render(engine, width, height, BackdropMode.Live);

    /// <summary>
    /// Draws the frame as a panel's veils allow (<see cref="BackdropPolicy"/>): <see cref="BackdropMode.Reuse"/>
    /// and <see cref="BackdropMode.Hidden"/> leave the shadows, the screen cameras and the grade out (the first
    /// puts nothing on the screen: a kept copy goes there; the second clears it). Render-texture cameras draw in every mode.
    /// </summary>
    public void Render(Engine engine, int width, int height, BackdropMode mode)
    {
        DrawCalls = 0;
        HandOvers = 0;
        UnrehearsedBatches = 0;
        PrepassDraws = 0;
        Triangles = 0;
        LampParts = 0;
        LampTriangles = 0;
        Culled = 0;
        SkippedTextureCameras = 0;
        var system = engine.TryGetSystem<RenderingSystem>();
        if (system == null || system.Cameras.Count == 0)
        {
            Raylib.ClearBackground(new RColor(12, 12, 16, 255));
            return;
        }
        var drawScene = mode is BackdropMode.Live or BackdropMode.Capture;
        if (system.ReleasedTextures.Count > 0)
        {
            foreach (var released in system.ReleasedTextures) Textures.Release(released);
            system.ClearReleased();
        }
        Profile?.Begin("shadows");
        _shadowThisFrame = Shadows && drawScene ? DrawShadowMap(engine, system, width, height) : null;
        Profile?.Begin("texture cameras");
        DrawTextureCameras(engine, system);
        if (!drawScene)
        {
            if (mode == BackdropMode.Hidden) Raylib.ClearBackground(new RColor(12, 12, 16, 255));
            return;
        }
        // Only a live frame: a kept copy of the screen must hold the whole of it.
        _opening = mode == BackdropMode.Live && InterfaceOpeningEnabled
            ? InterfaceOpening.Find(engine.TryGetSystem<Runtime.UI.UiSystem>(), width, height) : (0, 0, width, height);
        OpenPixels = (long)_opening.Width * _opening.Height;
        try
        {
            DrawScreenCameras(engine, system, width, height);
        }
        finally
        {
            _opening = (0, 0, width, height);
        }
    }

    /// <summary>
    /// Draw the screen cameras only where the interface leaves the screen open (on by default; off to measure what it
    /// saves): the black all round the scope's lens hides nearly half the frame, which is then neither culled in nor shaded.
    /// </summary>
    public bool InterfaceOpeningEnabled { get; set; } = true;

    /// <summary>Pixels of the screen the last frame's screen cameras drew in (all of them unless the interface hid some).</summary>
    public long OpenPixels { get; private set; }

    private (int X, int Y, int Width, int Height) _opening;

    private bool Narrowed(int width, int height) => !_rehearsing && _opening != (0, 0, width, height);

    /// <summary>Scissors the current target to the opening: <paramref name="upright"/> for a target drawn with row 0 at the top.</summary>
    private void ScissorToOpening(int height, bool upright)
    {
        var (x, y, w, h) = _opening;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, upright ? y : height - (y + h), w, h);
    }

    /// <summary>
    /// Clip space narrowed to the opening (row vectors, after the camera's projection): what lies outside it falls
    /// outside clip space, so a frustum of the product culls to the opening alone.
    /// </summary>
    public static Matrix4x4 ClipToOpening((int X, int Y, int Width, int Height) opening, int width, int height)
    {
        float x0 = 2f * opening.X / width - 1f, x1 = 2f * (opening.X + opening.Width) / width - 1f;
        float y0 = 1f - 2f * (opening.Y + opening.Height) / height, y1 = 1f - 2f * opening.Y / height;
        float sx = 2f / MathF.Max(x1 - x0, 1e-6f), sy = 2f / MathF.Max(y1 - y0, 1e-6f);
        return new Matrix4x4(sx, 0, 0, 0, 0, sy, 0, 0, 0, 0, 1, 0, -sx * (x0 + x1) * 0.5f, -sy * (y0 + y1) * 0.5f, 0, 1);
    }

    private void DrawTextureCameras(Engine engine, RenderingSystem system)
    {
        ForgetGoneStillLayers();
        foreach (var cam in system.CamerasInDrawOrder())
        {
            if (cam.TargetTexture is not { } rt) continue;
            // A camera whose picture nothing on screen shows costs a whole pass for nothing.
            if (!IsShown(engine, system, rt))
            {
                SkippedTextureCameras++;
                continue;
            }
            var target = Textures.GetTarget(rt);
            // A still layer drawn in a rehearsal would hold the one pixel it let through.
            if (!_rehearsing && DrawOverStillLayer(engine, system, cam, target, rt.Width, rt.Height)) continue;
            Raylib.BeginTextureMode(target);
            DrawCamera(engine, system, cam, rt.Width, rt.Height);
            Raylib.EndTextureMode();
        }
    }

    private void DrawScreenCameras(Engine engine, RenderingSystem system, int width, int height, Func<MeshRenderer, bool>? only = null)
    {
        Profile?.Begin("scene");
        EnsureSceneTarget(width, height);
        Raylib.BeginTextureMode(_sceneTarget);
        var narrowed = Narrowed(width, height);
        if (narrowed) ScissorToOpening(height, upright: true);
        var any = false;
        _sceneCameras = true;
        foreach (var cam in system.CamerasInDrawOrder())
        {
            if (cam.TargetTexture != null) continue;
            DrawCamera(engine, system, cam, width, height, Profile, only);
            any = true;
        }
        _sceneCameras = false;
        if (!any) Raylib.ClearBackground(new RColor(12, 12, 16, 255));
        if (narrowed)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        Raylib.EndTextureMode();
        Profile?.Begin("grade");
        if (narrowed) ScissorToOpening(height, upright: false);
        DrawGraded(system.Grade, width, height);
        if (narrowed)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    private bool _rehearsing;
    private readonly HashSet<MeshRenderer> _rehearsalWindow = new(ReferenceEqualityComparer.Instance);
    private int _rehearsedRenderers;

    /// <summary>Renderers in the next window of the screen cameras' rehearsal; 0 for the first, which takes none.</summary>
    private int _rehearsalCount;

    /// <summary>
    /// The window after the first: a few renderers, since the first draws of a level's lit variants cost the
    /// most (the driver compiles each, and a large mesh near lamps is cut the first time it is drawn).
    /// </summary>
    public const int FirstRehearsalCount = 4;

    private readonly HashSet<(Mesh, Material)> _rehearsed = new();

    /// <summary>
    /// Draws of batches (mesh and material) by the screen cameras in the last frame that the last rehearsal did
    /// not draw (a batch laid down in the depth pre-pass too counts twice): a scene's first frame should have none.
    /// </summary>
    public int UnrehearsedBatches { get; private set; }

    private void NoteRehearsal(Mesh mesh, Material material)
    {
        if (_rehearsing) _rehearsed.Add((mesh, material));
        else if (_sceneCameras && !_rehearsed.Contains((mesh, material))) UnrehearsedBatches++;
    }

    /// <summary>The quads a camera's pass draws through rlgl's own batch, each with GL state of its own (blending, texture).</summary>
    private enum ImmediateDraw { Particles, AdditiveParticles, Bars, Labels }

    private readonly HashSet<ImmediateDraw> _rehearsedImmediate = new();

    /// <summary>Counted with the batches: a first particle, bar or label draw is a first use like any other.</summary>
    private void NoteRehearsal(ImmediateDraw draw)
    {
        if (_rehearsing) _rehearsedImmediate.Add(draw);
        else if (_sceneCameras && !_rehearsedImmediate.Contains(draw)) UnrehearsedBatches++;
    }

    /// <summary>
    /// In a rehearsal, a quad of nothing where a pass has none of its own: effects start, bars fill and labels
    /// show after the scene's first frames, and their first draw would otherwise meet its GL state new.
    /// </summary>
    private static void RehearsalQuad(Camera cam)
    {
        Quad(cam.Node.Position + cam.Node.Forward, cam.Node.Right * 0.01f, cam.Node.Up * 0.01f, default, 0f, 1f);
    }

    /// <summary>True while the screen cameras draw (the pass a rehearsal's batches are counted in).</summary>
    private bool _sceneCameras;

    /// <summary>Time one call of <see cref="Rehearse"/> aims to take with the scene's renderers, which it takes a window of at a time.</summary>
    public static readonly TimeSpan RehearsalBudget = TimeSpan.FromMilliseconds(8);

    /// <summary>
    /// The renderers the next window of the screen cameras' rehearsal takes after one of <paramref name="count"/> took
    /// <paramref name="took"/>. The first window takes none: the passes' own first uses (clear, sky, effects, bars, labels)
    /// are a frame's work of their own. Each next one is sized to <see cref="RehearsalBudget"/> by the last one's time,
    /// growing at most twofold, since first uses make some renderers far dearer than others.
    /// </summary>
    public static int NextRehearsalCount(int count, TimeSpan took)
    {
        if (count == 0) return FirstRehearsalCount;
        var ms = Math.Max(0.5, took.TotalMilliseconds);
        return (int)Math.Clamp(count * Math.Min(2.0, RehearsalBudget.TotalMilliseconds / ms), 1, 4096);
    }

    /// <summary>
    /// One part of the frame the scene would draw now, with every pixel cut away (a scissor of one
    /// pixel in a corner of each target): the same programs, targets, textures, meshes and GL state as
    /// the real frame, so that a software driver compiles its pipeline for each combination and the
    /// scene's first real frame finds them ready. The screen cameras' part takes every renderer of the
    /// scene whatever the camera sees (its camera moves once the scene starts), a window of them per
    /// call sized to <see cref="RehearsalBudget"/>, and returns true once all have been through.
    /// Nothing visible changes: the scene target and the shadow map are drawn afresh by every frame, a
    /// texture camera's target by its next pass, and what reaches the screen is covered by whatever the
    /// frame draws after it. Call outside a texture pass.
    /// </summary>
    public bool Rehearse(Engine engine, int width, int height, FramePart part)
    {
        var system = engine.TryGetSystem<RenderingSystem>();
        if (system == null || system.Cameras.Count == 0) return true;
        _rehearsing = true;
        var culling = FrustumCulling;
        var done = true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        try
        {
            switch (part)
            {
                case FramePart.Shadows:
                    _shadowThisFrame = Shadows ? DrawShadowMap(engine, system, width, height) : null;
                    break;
                case FramePart.TextureCameras:
                    DrawTextureCameras(engine, system);
                    break;
                case FramePart.Scene:
                    // The lit variants follow the shadow map of the Shadows part, rehearsed before this one.
                    if (!Shadows) _shadowThisFrame = null;
                    var renderers = system.Renderers;
                    if (_rehearsedRenderers >= renderers.Count) (_rehearsedRenderers, _rehearsalCount) = (0, 0);
                    if (_rehearsedRenderers == 0 && _rehearsalCount == 0)
                    {
                        SceneRehearsed = 0f;
                        _rehearsed.Clear();
                        _twinsRehearsed.Clear();
                        _rehearsedImmediate.Clear();
                    }
                    _rehearsalWindow.Clear();
                    var end = Math.Min(renderers.Count, _rehearsedRenderers + _rehearsalCount);
                    for (var i = _rehearsedRenderers; i < end; i++) _rehearsalWindow.Add(renderers[i]);
                    FrustumCulling = false;
                    // A large mesh near lamps is cut the first time it is drawn: a step of its own, then its window's draws in the next.
                    if (!_windowCutAhead)
                    {
                        _windowCutAhead = true;
                        if (CutAhead(system, width, height, _rehearsalWindow.Contains))
                        {
                            done = false;
                            break;
                        }
                    }
                    _windowCutAhead = false;
                    var watch = System.Diagnostics.Stopwatch.StartNew();
                    DrawScreenCameras(engine, system, width, height, _rehearsalWindow.Contains);
                    Rlgl.DrawRenderBatchActive();
                    _rehearsalCount = NextRehearsalCount(_rehearsalCount, watch.Elapsed);
                    _rehearsedRenderers = end;
                    SceneRehearsed = renderers.Count == 0 ? 1f : end / (float)renderers.Count;
                    done = end >= renderers.Count;
                    if (done)
                    {
                        _rehearsedRenderers = 0;
                        _rehearsalCount = 0;
                    }
                    break;
            }
        }
        finally
        {
            FrustumCulling = culling;
            _rehearsalWindow.Clear();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            _rehearsing = false;
        }
        return done;
    }

    /// <summary>The share of the scene's renderers the screen cameras' rehearsal has been through in its running (or last) round.</summary>
    public float SceneRehearsed { get; private set; }

    /// <summary>The running window of the screen cameras' rehearsal has had its lamp cuts made.</summary>
    private bool _windowCutAhead;

    /// <summary>
    /// The lamp cuts the screen cameras would make drawing <paramref name="only"/>'s renderers now, without drawing
    /// them; true when one was made.
    /// </summary>
    private bool CutAhead(RenderingSystem system, int width, int height, Func<MeshRenderer, bool> only)
    {
        if (!LampSplitting) return false;
        var before = _cutsMade;
        var aspect = width / (float)Math.Max(1, height);
        foreach (var cam in system.CamerasInDrawOrder())
        {
            if (cam.TargetTexture != null) continue;
            var eye = cam.Node.Position;
            _scene.Set(system, eye, cam, _shadowThisFrame);
            _frustum = new Frustum(cam.ViewMatrix * cam.ProjectionMatrix(aspect));
            CollectBatches(system, cam.CullingMask, eye, _frustum, opaqueOnly: false, only);
            CutByLampReach();
        }
        return _cutsMade != before;
    }

    /// <summary>
    /// The whole frame the scene would draw now, as <see cref="Rehearse"/> draws its parts (every pixel cut
    /// away), but as the frame itself will: its camera's view, culled, with the groups and soups at the sizes
    /// they take in it. For the frame before a scene's first drawn one, once its start-up has run: what it
    /// finds new (groups grown past their buffers, a camera's first look) is met here instead. Call outside a texture pass.
    /// </summary>
    public void RehearseAsSeen(Engine engine, int width, int height)
    {
        var system = engine.TryGetSystem<RenderingSystem>();
        if (system == null || system.Cameras.Count == 0) return;
        _rehearsing = true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        try
        {
            _shadowThisFrame = Shadows ? DrawShadowMap(engine, system, width, height) : null;
            DrawTextureCameras(engine, system);
            DrawScreenCameras(engine, system, width, height);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            _rehearsing = false;
        }
    }

    /// <summary>Whether a render texture is on screen this frame: in a visible raw image, or the texture of a drawn material.</summary>
    private static bool IsShown(Engine engine, RenderingSystem system, Runtime.Rendering.RenderTexture rt)
    {
        var ui = engine.TryGetSystem<Runtime.UI.UiSystem>();
        if (ui != null)
            foreach (var batch in ui.Batches)
                foreach (var g in batch.Graphics)
                    if (g is Runtime.UI.RawImage raw && raw.Texture == rt && g.DrawColor.A > 0.002f) return true;
        var renderers = system.Renderers;
        for (var i = 0; i < renderers.Count; i++)
            if (renderers[i].Material?.MainTexture == rt) return true;
        return false;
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
        // The grade writes every pixel whole: no blending, which would read the window back for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_sceneTarget.Texture, new Rectangle(0, 0, width, height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        DrawCalls++;
    }

    private void EnsureSceneTarget(int width, int height)
    {
        if (_hasSceneTarget && _sceneTarget.Texture.Width == width && _sceneTarget.Texture.Height == height) return;
        if (_hasSceneTarget) Raylib.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = Raylib.LoadRenderTexture(width, height);
        _hasSceneTarget = true;
    }

    /// <summary>
    /// One camera's picture into the current target. <paramref name="only"/> limits it to some renderers;
    /// <paramref name="part"/> draws the still part of a picture (cleared, sky, opaque renderers) or what
    /// moves over it (opaque and transparent renderers, effects, labels) rather than all of it.
    /// </summary>
    private unsafe void DrawCamera(Engine engine, RenderingSystem system, Camera cam, int width, int height, FrameProfile? profile = null,
        Func<MeshRenderer, bool>? only = null, PicturePart part = PicturePart.All)
    {
        profile?.Begin("scene: sky");
        var sky = part == PicturePart.OverStill ? null : Clear(system, cam, SkyCoversClear);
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

        _scene.Set(system, eye, cam, _shadowThisFrame);
        _material.Maps[LitShader.ShadowMapSlot].Texture = _scene.Shadow?.Depth ?? default;
        var clip = view * cam.ProjectionMatrix(aspect);
        // The screen cameras need nothing the interface hides.
        if (_sceneCameras && Narrowed(width, height)) clip *= ClipToOpening(_opening, width, height);
        var frustum = new Frustum(clip);
        _frustum = frustum;
        profile?.Begin("scene: collect");
        CollectBatches(system, cam.CullingMask, eye, frustum, opaqueOnly: false, only);
        profile?.Begin("scene: opaque");
        // Opaque means no blending: rlgl leaves alpha blending on, which would read back every pixel it writes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawOpaque(eye, projection.M22, profile);
        Rlgl.EnableColorBlend();
        if (sky is { } gradient)
        {
            profile?.Begin("scene: sky");
            DrawSkyBehind(gradient.Horizon, gradient.Zenith, projection, view);
        }
        if (part == PicturePart.Still)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndMode3D();
            return;
        }
        profile?.Begin("scene: transparent");
        DrawTransparent();
        profile?.Begin("scene: effects and labels");
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawParticles(system, cam);
        if (system.WorldInterfaceVisible)
        {
            DrawBars(system, cam);
            DrawLabels(system, cam);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Under a sky clear the depth alone (on by default; off to measure what it saves): the sky, drawn behind
    /// the scene, writes every pixel the scene leaves, so a colour clear of the whole target is paid for nothing.
    /// </summary>
    public bool SkyCoversClear { get; set; } = true;

    /// <summary>
    /// Clears the target; for a sky, its depth (and, unless <paramref name="depthOnly"/>, the colour, to the horizon's),
    /// and returns the gradient to draw behind the scene.
    /// </summary>
    private static (Color Horizon, Color Zenith)? Clear(RenderingSystem system, Camera cam, bool depthOnly)
    {
        switch (cam.ClearMode)
        {
            case CameraClearMode.Nothing:
                return null;
            case CameraClearMode.SolidColor:
                Raylib.ClearBackground(ToRaylib(cam.ClearColor));
                return null;
            default:
                var horizon = system.FogEnabled ? system.FogColor : Color.Lerp(cam.ClearColor, Color.White, 0.4f);
                Rlgl.DrawRenderBatchActive();
                if (!depthOnly || !GlNative.ClearDepth()) Raylib.ClearBackground(ToRaylib(horizon));
                return (horizon, cam.ClearColor);
        }
    }

    /// <summary>
    /// The sky's gradient as a quad on the far plane, drawn after the opaque scene so that only the pixels
    /// nothing covers are shaded (the depth test passes at the cleared far depth alone). The target is
    /// flipped when sampled, so the zenith goes at the bottom of clip space here.
    /// </summary>
    // Just inside the far plane: on it, the clip test and the depth test are both at their edge.
    private const float FarPlane = 0.99999f;

    private static void DrawSkyBehind(Color horizon, Color zenith, Matrix4x4 projection, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        // Set outright: rlgl's push of the model-view only starts a separate transform on top of the view.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        var h = horizon.ToColor32();
        var z = zenith.ToColor32();
        Rlgl.Color4ub(h.R, h.G, h.B, 255); Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(-1f, 1f, FarPlane);
        Rlgl.Color4ub(z.R, z.G, z.B, 255); Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(-1f, -1f, FarPlane);
        Rlgl.Color4ub(z.R, z.G, z.B, 255); Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(1f, -1f, FarPlane);
        Rlgl.Color4ub(h.R, h.G, h.B, 255); Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(1f, 1f, FarPlane);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private static unsafe Shader LoadInstancedDepth()
    {
        var shader = Raylib.LoadShaderFromMemory(Shaders.DepthVertex.Replace("#version 330", "#version 330\n#define INSTANCED", StringComparison.Ordinal), Shaders.DepthFragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        return shader;
    }

    private void CollectBatches(RenderingSystem system, int mask, Vector3 eye, Frustum frustum, bool opaqueOnly, Func<MeshRenderer, bool>? only = null, ShadowReach? reach = null)
    {
        foreach (var list in _batches.Values)
        {
            list.Clear();
            _spareLists.Add(list);
        }
        _batches.Clear();
        _batchBounds.Clear();
        _transparent.Clear();
        var renderers = system.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || r.Material is not { } material) continue;
            if ((mask & (1 << (r.Object.Layer & 31))) == 0) continue;
            if (only != null && !only(r)) continue;
            var world = r.Node.LocalToWorld;
            // Ground, roads and markings lie flat: they take shadows but cast none worth a pass over the whole map.
            if (opaqueOnly && StillCasters.HeightOf(mesh.BoundsExtents, world) < StillCasters.FlatHeight) continue;
            var (centre, radius) = Frustum.WorldSphere(mesh.BoundsCenter, mesh.BoundsExtents, world);
            if (FrustumCulling && !frustum.Intersects(centre, radius))
            {
                if (!opaqueOnly) Culled++;
                continue;
            }
            if (reach != null && !reach.MayShadow(centre, radius)) continue;
            if (material.IsTransparent)
            {
                if (opaqueOnly) continue;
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
                _batchBounds[(mesh, material)] = (centre, radius);
            }
            else
            {
                var (c, rad) = _batchBounds[(mesh, material)];
                _batchBounds[(mesh, material)] = Merge(c, rad, centre, radius);
            }
            batch.Add(Matrix4x4.Transpose(world));
        }
    }

    private static (Vector3, float) Merge(Vector3 c1, float r1, Vector3 c2, float r2)
    {
        var d = Vector3.Distance(c1, c2);
        if (d + r2 <= r1) return (c1, r1);
        if (d + r1 <= r2) return (c2, r2);
        var r = (d + r1 + r2) * 0.5f;
        return (c1 + (c2 - c1) * ((r - r1) / MathF.Max(d, 1e-6f)), r);
    }

    /// <summary>
    /// The variant a material needs: a texture fetch only with a texture, the shadow compare only with a map, a
    /// lamp loop as long as <paramref name="lamps"/> (the lamps last chosen), no lighting when unlit. With
    /// <see cref="LampSplitting"/> off, every lit draw loops over four lamps, as a single program would.
    /// </summary>
    private LitShader Pick(bool instanced, Material material, int lamps)
    {
        var f = instanced ? LitFeatures.Instanced : LitFeatures.None;
        if (UsesFill(material)) f |= LitFeatures.Fill;
        if (material.MainTexture != null) f |= LitFeatures.Textured;
        if (material.Shader == MaterialShader.Unlit) f |= LitFeatures.Unlit;
        else
        {
            if (_scene.Shadow != null) f |= LitFeatures.Shadowed;
            f = f.WithLamps(LampSplitting ? lamps : LitScene.MaxPoints);
        }
        var shader = Variant(f);
        shader.Use(_scene);
        return shader;
    }

    private readonly HashSet<LitFeatures> _twinsRehearsed = new();

    /// <summary>
    /// In a rehearsal, the variants with the other lamp counts of <paramref name="drawn"/>, each the first time
    /// its kind is drawn in this rehearsal, to draw the same batch with: a batch that gains or loses lamps later
    /// in play (a zombie walking under a lamp) then finds its program ready, not compiled by the driver in the
    /// middle of a frame.
    /// </summary>
    private IEnumerable<LitShader> RehearsalTwins(LitShader drawn)
    {
        if (!_rehearsing || (drawn.Features & (LitFeatures.Unlit | LitFeatures.DepthOnly)) != 0 || !LampSplitting) yield break;
        if (!_twinsRehearsed.Add(drawn.Features.WithLamps(0))) yield break;
        for (var lamps = 0; lamps <= LitScene.MaxPoints; lamps++)
        {
            if (lamps == drawn.Features.Lamps()) continue;
            var twin = Variant(drawn.Features.WithLamps(lamps));
            twin.Use(_scene);
            twin.SetPoints(_scene);
            yield return twin;
        }
    }

    /// <summary>A material shows a partial fill (a bar) when its fill amount is below 1; 2 is "no fill".</summary>
    private static bool UsesFill(Material material) => material.GetFloat(FillId, 2f) < 1f;

    private LitShader Variant(LitFeatures f)
    {
        if (_variants.TryGetValue(f, out var shader)) return shader;
        bool Has(LitFeatures x) => (f & x) != 0;
        // The vertex stage depends on instancing alone, so that every variant puts a vertex at the same depth.
        var vertexDefines = "#version 330" + (Has(LitFeatures.Instanced) ? "\n#define INSTANCED" : "");
        var fragmentDefines = "#version 330"
            + (Has(LitFeatures.Fill) ? "\n#define FILL" : "")
            + (Has(LitFeatures.Textured) ? "\n#define TEXTURED" : "")
            + (Has(LitFeatures.Shadowed) ? "\n#define SHADOW" : "")
            + (Has(LitFeatures.Unlit) ? "\n#define UNLIT" : "")
            + $"\n#define LAMPS {f.Lamps()}"
            + (Has(LitFeatures.DepthOnly) ? "\n#define DEPTH_ONLY" : "");
        shader = new LitShader(Raylib.LoadShaderFromMemory(
            Shaders.LitVertex.Replace("#version 330", vertexDefines, StringComparison.Ordinal),
            Shaders.LitFragment.Replace("#version 330", fragmentDefines, StringComparison.Ordinal)), f);
        _variants[f] = shader;
        return shader;
    }

    private readonly List<(float Distance, (Mesh, Material) Key, int Group)> _opaqueOrder = new();

    /// <summary>
    /// Batches whose sphere takes up at least this share of the view's half-height go through the depth
    /// pre-pass. Smaller things gain little from it and would pay a draw call each.
    /// </summary>
    private const float PrepassShare = 0.1f;

    /// <summary>Batches lower than this are ground (with its kerbs and mounds): the pre-pass leaves them out.</summary>
    private const float GroundHeight = 1f;

    /// <summary>
    /// Whether a bounding sphere looks large from the eye (or holds it): large enough that laying down its
    /// depth first saves shading what it hides. <paramref name="cotHalfFov"/> is the projection's y scale.
    /// </summary>
    public static bool LooksLarge(Vector3 centre, float radius, Vector3 eye, float cotHalfFov)
    {
        var d = Vector3.Distance(centre, eye);
        return d <= radius || radius * MathF.Abs(cotHalfFov) >= PrepassShare * d;
    }

    private void DrawOpaque(Vector3 eye, float cotHalfFov, FrameProfile? profile)
    {
        // Nearest first, so hidden pixels fail the depth test before they are shaded; by the far side of
        // each batch's sphere, so the ground, the street and the horizon (large, behind everything) come last.
        GroupSmallSingles();
        CutByLampReach();
        _opaqueOrder.Clear();
        foreach (var (key, (centre, radius)) in _batchBounds) _opaqueOrder.Add((Vector3.Distance(centre, eye) + radius, key, -1));
        for (var g = 0; g < _groupCount; g++) _opaqueOrder.Add((Vector3.Distance(_groups[g].Centre, eye) + _groups[g].Radius, default, g));
        _opaqueOrder.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        profile?.Begin("scene: depth pre-pass");
        DrawDepthPrepass(eye, cotHalfFov);
        profile?.Begin("scene: opaque");
        var drawn = 0;
        if (FlushWhileShading) HandOver();
        foreach (var (_, key, group) in _opaqueOrder)
        {
            if (FlushWhileShading && ++drawn % FlushEvery == 0) HandOver();
            if (group >= 0)
            {
                DrawGroup(_groups[group]);
                continue;
            }
            var (mesh, material) = key;
            var transforms = _batches[key];
            Triangles += (long)mesh.TriangleCount * transforms.Count;
            var (bc, br) = _batchBounds[key];
            // Only the lamps that reach this batch are lit per pixel: most batches need none.
            ChooseLampsFor(mesh, bc, br);
            if (_sceneCameras) LampTriangles += (long)mesh.TriangleCount * transforms.Count * _scene.ChosenCount;
            var shader = Pick(transforms.Count > 1, material, _scene.ChosenCount);
            shader.SetPoints(_scene);
            Bind(material, shader);
            DrawCalls += DrawBatch(mesh, material, transforms, shader);
            foreach (var twin in RehearsalTwins(shader))
            {
                Bind(material, twin);
                DrawBatch(mesh, material, transforms, twin);
            }
        }
    }

    /// <summary>
    /// Hand the opaque pass to the driver in parts (on by default; off to measure what it saves). A software
    /// rasteriser such as llvmpipe sorts a target's draws into screen tiles and only starts its worker threads
    /// on them when it is flushed (or the target changes): given the depth pre-pass and every few batches
    /// early, the workers shade those while this thread still sets up the rest, instead of idling until the
    /// pass is over. Pixels are the same: the order of the draws is.
    /// </summary>
    public bool FlushWhileShading { get; set; } = true;

    /// <summary>Opaque draws between two hand-overs: each is a round of waking the driver's workers.</summary>
    private const int FlushEvery = 16;

    private void HandOver()
    {
        Rlgl.DrawRenderBatchActive();
        GlNative.Flush();
        HandOvers++;
    }

    /// <summary>Times the last frame handed its opaque pass over early (<see cref="FlushWhileShading"/>).</summary>
    public int HandOvers { get; private set; }

    /// <summary>
    /// The depth pre-pass of the large batches (off by default; on to measure it). Side by side in one run, every
    /// level now draws as fast or faster without it: Elm Street 11.7 → 10.6 ms and the forest highway 15.6 → 15.0
    /// even with the ground left out of it, the harbour 8.3 → 7.5, the rooftops a tie. The shading pass draws nearest
    /// first, which hides most of what the pre-pass would, and laying down the depth of a whole set costs more than
    /// the shading of the rest.
    /// </summary>
    public bool DepthPrepass { get; set; }

    /// <summary>
    /// Lays down the depth of the large batches (the level's buildings and ground, the horizon) before
    /// anything is shaded, so that the shading pass lights each of their pixels once: within one big mesh
    /// the triangles come in no useful order, and the houses behind the first row cost as much as it.
    /// </summary>
    private void DrawDepthPrepass(Vector3 eye, float cotHalfFov)
    {
        if (!DepthPrepass) return;
        var any = false;
        _wholesLaid.Clear();
        foreach (var (_, key, group) in _opaqueOrder)
        {
            // Groups are small things: they gain nothing from it.
            if (group >= 0) continue;
            var (mesh, material) = key;
            var (bc, br) = _batchBounds[key];
            // The parts of a mesh cut by lamp reach lay down their depth together, in one draw of the whole.
            if (WholeOfPart(mesh, _batches[key], ref bc, ref br) is { } whole) mesh = whole;
            else if (_splitOfPart.TryGetValue(mesh, out _)) continue;
            // A bar may discard its empty part: it cannot promise its depth ahead. An unlit batch (the horizon)
            // costs little more to shade than to lay down, and is still hidden by the lit ones' depth.
            if (UsesFill(material) || material.Shader == MaterialShader.Unlit || !LooksLarge(bc, br, eye, cotHalfFov)) continue;
            // The ground hides nothing drawn before it (it comes last, by the far side of its sphere) and cannot hide itself.
            if (StillCasters.HeightOf(mesh.BoundsExtents, Matrix4x4.Transpose(_batches[key][0])) < GroundHeight) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                any = true;
            }
            var transforms = _batches[key];
            PrepassDraws += DrawBatch(mesh, material, transforms, Variant(transforms.Count > 1 ? LitFeatures.DepthOnly | LitFeatures.Instanced : LitFeatures.DepthOnly));
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>Draws one batch, instanced when it holds more than one; returns the draw calls it took.</summary>
    private int DrawBatch(Mesh mesh, Material material, List<Matrix4x4> transforms, LitShader shader)
    {
        NoteRehearsal(mesh, material);
        var calls = 0;
        var gpu = _meshes.Get(mesh);
        _material.Shader = shader.Shader;
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        if (transforms.Count == 1)
        {
            Raylib.DrawMesh(gpu, _material, transforms[0]);
            calls++;
        }
        else
        {
            for (var start = 0; start < transforms.Count; start += MaxInstances)
            {
                var n = Math.Min(MaxInstances, transforms.Count - start);
                transforms.CopyTo(start, _instanceBuffer, 0, n);
                Raylib.DrawMeshInstanced(gpu, _material, _instanceBuffer, n);
                calls++;
            }
        }
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
        return calls;
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        foreach (var (_, r) in _transparent)
        {
            var material = r.Material!;
            var world = r.Node.LocalToWorld;
            var (tc, tr) = Frustum.WorldSphere(r.Mesh!.BoundsCenter, r.Mesh.BoundsExtents, world);
            _scene.ChooseLamps(tc, tr);
            var shader = Pick(false, material, _scene.ChosenCount);
            _material.Shader = shader.Shader;
            Raylib.BeginBlendMode(material.Additive ? BlendMode.Additive : BlendMode.Alpha);
            if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
            shader.SetPoints(_scene);
            Bind(material, shader);
            NoteRehearsal(r.Mesh!, material);
            Raylib.DrawMesh(_meshes.Get(r.Mesh!), _material, Matrix4x4.Transpose(world));
            foreach (var twin in RehearsalTwins(shader))
            {
                Bind(material, twin);
                _material.Shader = twin.Shader;
                Raylib.DrawMesh(_meshes.Get(r.Mesh!), _material, Matrix4x4.Transpose(world));
            }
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
        shader.SetMaterial(material.GetFloat(FillId, 2f), material.GetColor(EmptyId, Color.Clear), material.GetFloat(EmissionId, 0f));
    }

    private void DrawParticles(RenderingSystem system, Camera cam)
    {
        if (system.Particles.Count == 0 && !_rehearsing) return;
        var right = cam.Node.Right;
        var up = cam.Node.Up;
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 1;
            var begun = false;
            void Begin()
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                Rlgl.SetTexture(_particleTexture.Id);
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
            }
            foreach (var effect in system.Particles)
            {
                if (effect.Additive != additive || effect.ParticleCount == 0) continue;
                if ((cam.CullingMask & (1 << (effect.Object.Layer & 31))) == 0) continue;
                if (!begun) Begin();
                foreach (ref readonly var p in effect.Particles)
                {
                    var life = p.Life01;
                    var size = p.Size * effect.SizeAt(life) * 0.5f;
                    var c = effect.ColorAt(life).ToColor32();
                    Quad(p.Position, right * size, up * size, c, 0f, 1f);
                }
            }
            if (!begun && _rehearsing)
            {
                Begin();
                RehearsalQuad(cam);
            }
            if (!begun) continue;
            NoteRehearsal(additive ? ImmediateDraw.AdditiveParticles : ImmediateDraw.Particles);
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            DrawCalls++;
        }
    }

    private void DrawBars(RenderingSystem system, Camera cam)
    {
        if (system.Bars.Count == 0 && !_rehearsing) return;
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
        if (system.Bars.Count == 0) RehearsalQuad(cam);
        NoteRehearsal(ImmediateDraw.Bars);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        DrawCalls++;
    }

    private unsafe void DrawLabels(RenderingSystem system, Camera cam)
    {
        if (system.Labels.Count == 0 && !_rehearsing) return;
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
        if (system.Labels.Count == 0) RehearsalQuad(cam);
        NoteRehearsal(ImmediateDraw.Labels);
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
        foreach (var lit in _variants.Values) Raylib.UnloadShader(lit.Shader);
        Raylib.UnloadShader(_grade);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_depthInstanced);
        DisposeShadows();
        Raylib.UnloadTexture(_particleTexture);
        if (_ownsFont) Raylib.UnloadFont(_font);
        if (_hasSceneTarget) Raylib.UnloadRenderTexture(_sceneTarget);
        foreach (var layer in _stillLayers.Values) layer.Dispose();
        foreach (var g in _groups) g.Soup.Dispose();
    }
}
