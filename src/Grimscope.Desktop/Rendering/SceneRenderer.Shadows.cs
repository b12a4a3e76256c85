using System.Numerics;
using Grimscope.Runtime.Rendering;
using Raylib_cs;
using Camera = Grimscope.Runtime.Rendering.Camera;
using RColor = Raylib_cs.Color;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// The main light's shadow map, fitted round the near part of the first screen camera's view. The sun
/// never moves and most casters are buildings, fences and parked cars, so their depth is drawn once into
/// a cached map a margin wider than the frame's (<see cref="StillCasters"/> says which hold still), and
/// each frame copies the frame's window of it into the map and draws only what moves over that copy.
/// The copy is the depth those casters would have written: both maps share the texel grid and the depth
/// range (<see cref="ShadowBox"/>). The cache is drawn again when the still set changes (a prop breaks, a
/// gate starts to swing, a scene loads) or the view leaves its margin. Two caches are kept, one per size of
/// the light's box, so raising and lowering the scope does not throw either away.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>Texels the cache reaches past the frame's map on every side: how far the view may sway and turn before it is drawn again.</summary>
    internal const int CacheMargin = 512;

    private sealed class ShadowCache : IDisposable
    {
        public ShadowMap? Map;
        public ShadowBox Box;
        public int Mask;
        public int Version = -1;
        public int Casters;
        public long LastUsed;

        public void Dispose() => Map?.Dispose();
    }

    private readonly StillCasters _still = new();
    private readonly MeshSoup _soup = new(lit: false);
    private readonly MeshSoup _doubleSidedSoup = new(lit: false);
    private readonly ShadowCache[] _caches = [new(), new()];
    private readonly Func<MeshRenderer, bool> _isStill;
    private ShadowMap? _shadowMap;
    // One of each depth format, so that turning the switch back and forth in a bench does not make maps afresh.
    private readonly Dictionary<(int Size, bool Depth16), ShadowMap> _shadowMaps = new();
    private long _shadowFrames;

    /// <summary>
    /// Keep the still casters' depth in a cache (on by default; off to measure what it saves). With the frame's map
    /// at 16 bits and 1536 texels the copy is a quarter of what it was at 32 bits and 2048, and under software GL
    /// it now costs less than drawing the buildings again: side by side in one run, Elm Street came out 5 to 8%
    /// faster idle and 12 to 14% faster scoped, and the autopilot's levels no slower. A redraw of the cache (the view
    /// leaves its margin, a caster starts or stops moving) is one heavier frame.
    /// </summary>
    public bool ShadowCacheEnabled { get; set; } = true;

    /// <summary>Bits a texel of the last frame's shadow map holds (0 before one was drawn).</summary>
    public int ShadowDepthBits => _shadowMap == null ? 0 : _shadowMap.Depth16 ? 16 : 24;

    /// <summary>Renderers whose depth is in the last frame's shadow map, drawn or copied from the cache.</summary>
    public int ShadowCasters { get; private set; }

    /// <summary>Of <see cref="ShadowCasters"/>, those that came from the cache.</summary>
    public int CachedShadowCasters { get; private set; }

    /// <summary>Times a shadow cache has been drawn since the renderer was made.</summary>
    public int ShadowCacheDraws { get; private set; }

    /// <summary>
    /// The shadow map for this frame, fitted round the view of the first screen camera and lit by the
    /// strongest sun it sees; null when there is no such sun (or the driver has no depth targets).
    /// </summary>
    private ShadowMap? DrawShadowMap(Grimscope.Runtime.Engine engine, RenderingSystem system, int width, int height)
    {
        ShadowCasters = 0;
        CachedShadowCasters = 0;
        _shadowFrames++;
        Camera? focus = null;
        foreach (var c in system.Cameras)
            if (c.TargetTexture == null && (focus == null || c.Depth < focus.Depth)) focus = c;
        if (focus == null) return null;
        Light? sun = null;
        foreach (var light in system.Lights)
        {
            if (light.Type != LightType.Directional || light.Intensity <= 0f) continue;
            if ((focus.CullingMask & (1 << (light.Object.Layer & 31))) == 0) continue;
            if (sun == null || light.Intensity > sun.Intensity) sun = light;
        }
        if (sun == null) return null;
        var size = ShadowResolution;
        if (!_shadowMaps.TryGetValue((size, ShadowDepth16), out _shadowMap)) _shadowMaps[(size, ShadowDepth16)] = _shadowMap = new ShadowMap(size, ShadowDepth16);
        if (!_shadowMap.Ready) return null;
        var aspect = width / (float)Math.Max(1, height);
        // The scope's narrow view is covered out to the same distance: its slice is a thinner sphere, so its texels are finer.
        var far = MathF.Min(focus.FarClip, ShadowMap.Distance);
        var (centre, radius) = ShadowMap.SliceSphere(focus.Node.Position, focus.Node.Rotation, focus.FieldOfView, aspect, far);
        var box = ShadowBox.Round(sun.Node.Forward, centre, radius, size);

        _still.Update(system.Renderers, focus.CullingMask);
        var cache = ShadowCacheEnabled && BackdropCopy.DepthCopySupported ? CacheFor(system, focus, box) : null;
        if (cache != null)
        {
            Profile?.Begin("shadows: copy");
            _shadowMap.Place(box.AnchoredTo(cache.Box));
            cache.Box.Holds(box, CacheMargin, out var dx, out var dy);
            if (!BackdropCopy.CopyDepth(cache.Map!.Target.Id, _shadowMap.Target.Id, CacheMargin + dx, CacheMargin + dy, size, size))
                cache = null;
        }
        if (cache == null) _shadowMap.Place(box);
        var reach = ShadowReachEnabled && FrustumCulling ? FillReach(engine, system, _shadowMap.Box, width, height) : null;
        Profile?.Begin("shadows: moving");

        BeginDepthPass(_shadowMap, clear: cache == null);
        var frustum = new Frustum(_shadowMap.ViewProjection);
        if (cache == null)
        {
            CollectBatches(system, focus.CullingMask, focus.Node.Position, frustum, opaqueOnly: true, _isStill, reach);
            ShadowCasters = DrawCasters();
        }
        ShadowCasters += DrawMovingCasters(system, focus.CullingMask, frustum, reach);
        EndDepthPass();
        if (cache != null)
        {
            CachedShadowCasters = cache.Casters;
            ShadowCasters += cache.Casters;
        }
        return _shadowMap;
    }

    /// <summary>
    /// The cache whose box holds <paramref name="box"/> with the still casters as they are now, drawn first if
    /// it must be; null while nothing holds still (just after a load) or when the driver cannot make one.
    /// </summary>
    private ShadowCache? CacheFor(RenderingSystem system, Camera focus, ShadowBox box)
    {
        if (_still.StillCount == 0) return null;
        ShadowCache? pick = null;
        foreach (var c in _caches)
        {
            if (c.Map == null || c.Mask != focus.CullingMask || c.Box.Texel != box.Texel || c.Map.Depth16 != _shadowMap!.Depth16) continue;
            if (c.Version == _still.Version && c.Box.Holds(box, CacheMargin, out _, out _))
            {
                c.LastUsed = _shadowFrames;
                return c;
            }
            pick = c;
        }
        // The one of this box's size if there is one, else the one used longest ago.
        pick ??= _caches[0].LastUsed <= _caches[1].LastUsed ? _caches[0] : _caches[1];
        // The copy into the frame's map needs both of one depth format.
        if (pick.Map != null && pick.Map.Depth16 != _shadowMap!.Depth16)
        {
            pick.Map.Dispose();
            pick.Map = null;
        }
        pick.Map ??= new ShadowMap(_shadowMap!.Resolution + 2 * CacheMargin, _shadowMap.Depth16);
        if (!pick.Map.Ready) return null;
        pick.Box = box.Widen(CacheMargin);
        pick.Mask = focus.CullingMask;
        pick.Version = _still.Version;
        pick.LastUsed = _shadowFrames;
        pick.Map.Place(pick.Box);
        BeginDepthPass(pick.Map, clear: true);
        CollectBatches(system, focus.CullingMask, focus.Node.Position, new Frustum(pick.Map.ViewProjection), opaqueOnly: true, _isStill);
        pick.Casters = DrawCasters();
        EndDepthPass();
        ShadowCacheDraws++;
        return pick;
    }

    private void BeginDepthPass(ShadowMap map, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(map.Target);
        // Depth is all the map holds: with colour writes off, the clear and the casters touch the depth alone.
        Rlgl.ColorMask(false, false, false, false);
        if (clear) Raylib.ClearBackground(RColor.White);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Orthographic));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(map.Box.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(map.Box.View));
        // Back faces only (unflipped, our clockwise fronts are the side GL culls as back): a lit face then
        // never meets its own depth, so low sun on flat tops leaves no stripes. Double-sided materials
        // (open meshes, signs) draw both faces so that they still cast.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }

    private static void EndDepthPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the collected batches for depth alone; returns how many renderers they hold.</summary>
    private int DrawCasters()
    {
        var casters = 0;
        foreach (var ((mesh, material), transforms) in _batches)
        {
            var gpu = _meshes.Get(mesh);
            casters += transforms.Count;
            if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
            else Rlgl.EnableBackfaceCulling();
            if (transforms.Count == 1)
            {
                _depthMaterial.Shader = _depth;
                Raylib.DrawMesh(gpu, _depthMaterial, transforms[0]);
                DrawCalls++;
                continue;
            }
            _depthMaterial.Shader = _depthInstanced;
            for (var start = 0; start < transforms.Count; start += MaxInstances)
            {
                var n = Math.Min(MaxInstances, transforms.Count - start);
                transforms.CopyTo(start, _instanceBuffer, 0, n);
                Raylib.DrawMeshInstanced(gpu, _depthMaterial, _instanceBuffer, n);
                DrawCalls++;
            }
        }
        return casters;
    }

    /// <summary>The casters that are not still, in view of the light's box, in one draw (two, with double-sided ones); returns how many.</summary>
    private int DrawMovingCasters(RenderingSystem system, int mask, Frustum frustum, ShadowReach? reach)
    {
        _soup.Clear();
        _doubleSidedSoup.Clear();
        var casters = 0;
        var renderers = system.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!StillCasters.Casts(r, mask) || _still.IsStill(r)) continue;
            var mesh = r.Mesh!;
            var world = r.Node.LocalToWorld;
            var (centre, radius) = Frustum.WorldSphere(mesh.BoundsCenter, mesh.BoundsExtents, world);
            if (FrustumCulling && !frustum.Intersects(centre, radius)) continue;
            if (reach != null && !reach.MayShadow(centre, radius)) continue;
            (r.Material!.DoubleSided ? _doubleSidedSoup : _soup).Add(mesh, world);
            casters++;
        }
        _depthMaterial.Shader = _depth;
        Rlgl.EnableBackfaceCulling();
        DrawCalls += _soup.Draw(_depthMaterial);
        Rlgl.DisableBackfaceCulling();
        DrawCalls += _doubleSidedSoup.Draw(_depthMaterial);
        Rlgl.EnableBackfaceCulling();
        return casters;
    }

    /// <summary>
    /// Leave out casters whose shadow falls on nothing a camera draws this frame (on by default, with culling;
    /// off to measure what it saves). The cache, when on, still takes every still caster in its wider box.
    /// </summary>
    public bool ShadowReachEnabled { get; set; } = true;

    private readonly ShadowReach _reach = new();

    /// <summary>
    /// Keep the map's depth in 16 bits a texel (on by default; off for the driver's own choice, 24 bits in 32). Under
    /// software GL the map's clear alone was about 3 ms a frame of memory traffic; half the bytes halve it, and the
    /// lit pass reads half as much. 16 bits over the box's depth is a few millimetres, far finer than the bias.
    /// </summary>
    public bool ShadowDepth16 { get; set; } = true;

    /// <summary>Texels along a side of the frame's shadow map (<see cref="ShadowMap.SmallSize"/> unless set).</summary>
    public int ShadowResolution { get; set; } = ShadowMap.SmallSize;

    /// <summary>The views that read this frame's map: the screen cameras and the texture cameras whose picture is shown.</summary>
    private ShadowReach FillReach(Grimscope.Runtime.Engine engine, RenderingSystem system, ShadowBox box, int width, int height)
    {
        var floor = float.PositiveInfinity;
        var renderers = system.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || r.Material == null) continue;
            var world = r.Node.LocalToWorld;
            floor = MathF.Min(floor, Vector3.Transform(mesh.BoundsCenter, world).Y - 0.5f * StillCasters.HeightOf(mesh.BoundsExtents, world));
        }
        _reach.Reset(box.Direction, box.Far - box.Near, float.IsFinite(floor) ? floor : float.NegativeInfinity);
        foreach (var cam in system.Cameras)
        {
            float aspect;
            if (cam.TargetTexture is not { } rt) aspect = width / (float)Math.Max(1, height);
            else if (IsShown(engine, system, rt)) aspect = rt.Width / (float)Math.Max(1, rt.Height);
            else continue;
            _reach.AddView(cam.ViewMatrix * cam.ProjectionMatrix(aspect));
        }
        return _reach;
    }

    private void DisposeShadows()
    {
        _soup.Dispose();
        _doubleSidedSoup.Dispose();
        foreach (var map in _shadowMaps.Values) map.Dispose();
        foreach (var c in _caches) c.Dispose();
    }
}
