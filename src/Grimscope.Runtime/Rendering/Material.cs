using System.Collections.Concurrent;

namespace Grimscope.Runtime.Rendering;

public enum MaterialShader
{
    /// <summary>Directional and point lights, hemisphere ambient, fog: the game's low-poly look.</summary>
    Lit,

    /// <summary>Colour and texture only (screens, sprites, glowing things); still fogged.</summary>
    Unlit,
}

/// <summary>
/// How a surface looks: a shader, a colour, a main texture and named float, colour and texture
/// properties that the shader reads. Materials are shared: every renderer that uses one changes with
/// it. The lit shader understands "_FillAmount" (0 to 1: texture coordinate u beyond it shows
/// "_EmptyColor", or nothing when that is clear) and "_Emission" (0 to 1: how much the surface glows).
/// </summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";
    public const string ColorProperty = "_Color";
    public const string FillAmount = "_FillAmount";
    public const string EmptyColor = "_EmptyColor";
    public const string Emission = "_Emission";

    private static readonly ConcurrentDictionary<string, int> Ids = new();
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, Texture?> _textures = new();

    public Material(string name = "", MaterialShader shader = MaterialShader.Lit)
    {
        Name = name;
        Shader = shader;
    }

    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        Transparent = source.Transparent;
        Additive = source.Additive;
        DoubleSided = source.DoubleSided;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public string Name { get; set; }
    public MaterialShader Shader { get; set; }

    /// <summary>Drawn after the opaque surfaces, far to near, blended by alpha. Also implied by a colour alpha below 1.</summary>
    public bool Transparent { get; set; }

    /// <summary>Adds light instead of covering (sparks, flashes); drawn with the transparent surfaces.</summary>
    public bool Additive { get; set; }

    /// <summary>Both sides drawn (leaves, flags, billboard sprites).</summary>
    public bool DoubleSided { get; set; }

    public bool IsTransparent => Transparent || Additive || Color.A < 0.999f;

    /// <summary>Bumped on every change, so a renderer can tell when its cached uniforms are stale.</summary>
    public int Version { get; private set; }

    /// <summary>The id of a property name; the same name always has the same id.</summary>
    public static int PropertyToId(string name)
    {
        if (Ids.TryGetValue(name, out var id)) return id;
        // Background scene builds name properties too: two new names at once must not share an id.
        lock (Names)
        {
            if (Ids.TryGetValue(name, out id)) return id;
            id = Names.Count + 1;
            Names[id] = name;
            Ids[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id) => Names.TryGetValue(id, out var n) ? n : $"#{id}";

    public Color Color
    {
        get => GetColor(ColorProperty, Color.White);
        set => SetColor(ColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTex);
        set => SetTexture(MainTex, value);
    }

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);
    public void SetFloat(int id, float value)
    {
        _floats[id] = value;
        Version++;
    }

    public float GetFloat(string name, float fallback = 0f) => GetFloat(PropertyToId(name), fallback);
    public float GetFloat(int id, float fallback = 0f) => _floats.TryGetValue(id, out var v) ? v : fallback;

    public void SetColor(string name, Color value) => SetColor(PropertyToId(name), value);
    public void SetColor(int id, Color value)
    {
        _colors[id] = value;
        Version++;
    }

    public Color GetColor(string name, Color fallback = default) => GetColor(PropertyToId(name), fallback);
    public Color GetColor(int id, Color fallback = default) => _colors.TryGetValue(id, out var v) ? v : fallback;

    public void SetTexture(string name, Texture? value) => SetTexture(PropertyToId(name), value);
    public void SetTexture(int id, Texture? value)
    {
        _textures[id] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => GetTexture(PropertyToId(name));
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var t) ? t : null;

    public bool HasProperty(string name)
    {
        var id = PropertyToId(name);
        return _floats.ContainsKey(id) || _colors.ContainsKey(id) || _textures.ContainsKey(id);
    }

    public override string ToString() => $"Material({Name})";
}
