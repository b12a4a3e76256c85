namespace Grimscope.Runtime.Rendering;

/// <summary>
/// Draws a mesh at its object's node with a shared material. Renderers with the same mesh and material
/// are drawn together in one instanced call, so a crowd of equal parts stays cheap.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>The shared material: changing it changes every renderer that uses it.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether it is drawn into the shadow map (on unless turned off: the ground, whose shadow falls on nothing).</summary>
    public bool CastsShadows { get; set; } = true;

    /// <summary>Unshared copy made on first use, like a per-object material (a health bar of one zombie).</summary>
    public Material InstanceMaterial
    {
        get
        {
            if (_instanceOf != null && Material == _instance) return _instance!;
            _instanceOf = Material ?? new Material("Default");
            _instance = new Material(_instanceOf) { Name = _instanceOf.Name + " (instance)" };
            Material = _instance;
            return _instance;
        }
    }

    private Material? _instanceOf;
    private Material? _instance;

    internal int SystemIndex = -1;

    protected internal override void OnEnabled() => Engine.GetSystem<RenderingSystem>().Add(this);
    protected internal override void OnDisabled() => Engine.TryGetSystem<RenderingSystem>()?.Remove(this);
}
