namespace Grimscope.Runtime.Rendering;

/// <summary>
/// A bar floating at its node and facing the camera (health, task progress). Its fill comes from
/// <see cref="Fill"/>, or from the "_FillAmount" float of <see cref="Material"/> when one is set, so
/// code that drives the material's property moves the bar.
/// </summary>
public sealed class FillBar : Component
{
    private static readonly int FillId = Rendering.Material.PropertyToId(Rendering.Material.FillAmount);
    [CopyOnInstantiate] private float _fill = 1f;

    public float Width { get; set; } = 1f;
    public float Height { get; set; } = 0.12f;
    public Color FillColor { get; set; } = Color.FromHex("#4CD964");
    public Color BackColor { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>When set, the fill is this material's "_FillAmount" and its colour the fill colour.</summary>
    public Material? Material { get; set; }

    public float Fill
    {
        get => Material != null ? Math.Clamp(Material.GetFloat(FillId, 1f), 0f, 1f) : _fill;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (Material != null) Material.SetFloat(FillId, v);
            else _fill = v;
        }
    }

    protected internal override void OnEnabled() => Engine.GetSystem<RenderingSystem>().Bars.Add(this);
    protected internal override void OnDisabled() => Engine.TryGetSystem<RenderingSystem>()?.Bars.Remove(this);
}
