using System.Numerics;
using Grimscope.Runtime.Maths;

namespace Grimscope.Runtime.Rendering;

/// <summary>
/// What the renderer draws: the live cameras, renderers, lights, labels, bars, particle effects and
/// post-processing volumes of the engine (each registers itself while live), plus the scene-wide
/// ambient and fog settings. After the camera rig has placed the view it simulates the particles,
/// turns camera-facing objects, and works out the blended colour grade. Runs the same headless.
/// </summary>
public sealed class RenderingSystem : EngineSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly GameRandom _random = new(7919);

    /// <summary>After the camera rig (100) and the audio (200).</summary>
    public override int Order => 300;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public List<Camera> Cameras { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<BillboardText> Labels { get; } = new();
    public List<FillBar> Bars { get; } = new();

    /// <summary>Whether world-space bars and labels (health bars, name tags) are drawn; off for a shot that shows only the scene.</summary>
    public bool WorldInterfaceVisible { get; set; } = true;
    public List<FaceCamera> Billboards { get; } = new();
    public List<ParticleEffect> Particles { get; } = new();
    public List<PostProcessVolume> Volumes { get; } = new();

    /// <summary>Hemisphere ambient: light from the sky above and the ground below.</summary>
    public Color AmbientSky { get; set; } = Color.FromHex("#8FA6C4");
    public Color AmbientGround { get; set; } = Color.FromHex("#4A4036");
    public float AmbientIntensity { get; set; } = 0.55f;

    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = Color.FromHex("#A8B8C8");
    public float FogStart { get; set; } = 25f;
    public float FogEnd { get; set; } = 140f;

    /// <summary>The blend of the active volumes this frame.</summary>
    public PostProcessProfile Grade { get; private set; } = PostProcessProfile.Neutral;

    /// <summary>Bumped whenever the set of renderers changes, so a renderer can rebuild its batches.</summary>
    public int RendererSetVersion { get; private set; }

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (c.TargetTexture != null) continue;
                if (c.Object.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (r.SystemIndex >= 0) return;
        r.SystemIndex = _renderers.Count;
        _renderers.Add(r);
        RendererSetVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        var i = r.SystemIndex;
        if (i < 0) return;
        var last = _renderers[^1];
        _renderers[i] = last;
        last.SystemIndex = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.SystemIndex = -1;
        RendererSetVersion++;
    }

    protected internal override void AfterLateUpdate()
    {
        var dt = Engine.Time.DeltaTime;
        foreach (var p in Particles.ToArray()) p.Simulate(dt, _random);
        var cam = MainCamera;
        if (cam != null)
        {
            var eye = cam.Node.Position;
            foreach (var b in Billboards)
            {
                var dir = b.Node.Position - eye;
                if (b.UprightOnly) dir.Y = 0f;
                if (dir.LengthSquared() > 1e-8f) b.Node.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
            }
        }
        Grade = BlendVolumes();
    }

    private PostProcessProfile BlendVolumes()
    {
        var grade = PostProcessProfile.Neutral;
        if (Volumes.Count == 0) return grade;
        foreach (var v in Volumes.OrderBy(v => v.Priority))
            if (v.Weight > 0f) grade = PostProcessProfile.Lerp(grade, v.Profile, v.Weight);
        return grade;
    }

    private readonly List<RenderTexture> _released = new();

    /// <summary>Render textures released since the renderer last looked; it frees their GPU targets.</summary>
    public IReadOnlyList<RenderTexture> ReleasedTextures => _released;

    /// <summary>Gives up a render texture nothing will draw into or show again; the renderer frees its GPU side.</summary>
    public void Release(RenderTexture texture)
    {
        if (!_released.Contains(texture)) _released.Add(texture);
    }

    /// <summary>Called by the renderer once it has freed the released textures.</summary>
    public void ClearReleased() => _released.Clear();

    /// <summary>Cameras in drawing order: render-texture cameras first (their pictures are used on screen), then by depth.</summary>
    public IEnumerable<Camera> CamerasInDrawOrder() =>
        Cameras.OrderBy(c => c.TargetTexture == null ? 1 : 0).ThenBy(c => c.Depth);
}
