using System.Numerics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Desktop.Rendering;

/// <summary>
/// Follows one render-texture camera's picture from frame to frame: which of its renderers moved since the
/// last frame (placed elsewhere, new, or transparent: drawn every frame) and the look of the rest, the still
/// part: the camera, the lights, ambient light and fog, and each still renderer with its mesh, material and
/// the material's state. The still part can be drawn once and reused while <see cref="Look"/> stays the same.
/// </summary>
public sealed class StillPicture
{
    private Dictionary<MeshRenderer, Matrix4x4> _places = new();
    private Dictionary<MeshRenderer, Matrix4x4> _lastPlaces = new();
    private readonly HashSet<MeshRenderer> _moving = new();
    private bool _hasLast;

    public IReadOnlySet<MeshRenderer> Moving => _moving;

    /// <summary>The still part's look as of the last <see cref="Update"/>.</summary>
    public int Look { get; private set; }

    /// <summary>The still part looked the same in the last two frames.</summary>
    public bool Steady { get; private set; }

    public bool IsStill(MeshRenderer r) => !_moving.Contains(r);

    public bool IsMoving(MeshRenderer r) => _moving.Contains(r);

    public void Update(RenderingSystem system, Camera cam, int width, int height)
    {
        var h = new HashCode();
        h.Add(cam.Node.LocalToWorld);
        h.Add(cam.FieldOfView);
        h.Add(cam.NearClip);
        h.Add(cam.FarClip);
        h.Add(cam.ClearMode);
        h.Add(cam.ClearColor);
        h.Add(cam.CullingMask);
        h.Add(width);
        h.Add(height);
        h.Add(system.AmbientSky);
        h.Add(system.AmbientGround);
        h.Add(system.AmbientIntensity);
        h.Add(system.FogEnabled);
        h.Add(system.FogColor);
        h.Add(system.FogStart);
        h.Add(system.FogEnd);
        foreach (var light in system.Lights)
        {
            h.Add(light);
            h.Add(light.Node.LocalToWorld);
            h.Add(light.Type);
            h.Add(light.Color);
            h.Add(light.Intensity);
            h.Add(light.Range);
        }
        _places.Clear();
        _moving.Clear();
        var renderers = system.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is not { } mesh || r.Material is not { } material) continue;
            if ((cam.CullingMask & (1 << (r.Object.Layer & 31))) == 0) continue;
            var world = r.Node.LocalToWorld;
            _places[r] = world;
            if (material.IsTransparent || !_lastPlaces.TryGetValue(r, out var last) || last != world)
            {
                _moving.Add(r);
                continue;
            }
            h.Add(r);
            h.Add(mesh);
            h.Add(material);
            h.Add(material.Version);
            h.Add(material.Shader);
            h.Add(material.DoubleSided);
            h.Add(material.MainTexture);
            if (material.MainTexture is Runtime.Rendering.Texture2D t) h.Add(t.Version);
            h.Add(world);
        }
        (_places, _lastPlaces) = (_lastPlaces, _places);
        var look = h.ToHashCode();
        Steady = _hasLast && look == Look;
        Look = look;
        _hasLast = true;
    }
}
