using System.Numerics;
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Textures;

/// <summary>
/// The rifle's weapon skins, painted by code, by skin index (the index the shop, the price table and the
/// stored "SkinSelected" use). Every skin tiles seamlessly: the rifle's wooden parts are mapped by
/// <see cref="ProjectUvs"/> so one tile covers <see cref="MetresPerTile"/> of stock, and the pattern runs
/// on across faces instead of stretching over each box.
///
/// Painted once per process on first use (all skins in parallel, a few milliseconds each) and shared by
/// every scene: the textures never change, so the renderer uploads each once.
/// </summary>
public static class WeaponSkinTextures
{
    public const int Size = 256;

    /// <summary>How much rifle one tile of a skin covers, in metres.</summary>
    public const float MetresPerTile = 0.42f;

    /// <summary>The reward-box skin (unlocked 24 h after the box is first shown).</summary>
    public const int RewardSkinIndex = 11;

    /// <summary>Display names by skin index, for the shop's cards.</summary>
    public static readonly string[] Names =
    [
        "Factory", "Woodland", "Desert", "Arctic", "Tiger", "Carbon",
        "Brushed Steel", "Engraved Gold", "Bloodbath", "Neon Grid", "Digital", "Ember",
    ];

    private static readonly Func<Texture2D>[] Painters =
    [
        Factory, Woodland, Desert, Arctic, Tiger, Carbon,
        BrushedSteel, EngravedGold, Bloodbath, NeonGrid, Digital, Ember,
    ];

    private static readonly Lazy<Texture2D[]> Painted = new(() =>
    {
        var skins = new Texture2D[Painters.Length];
        Parallel.For(0, Painters.Length, i =>
        {
            var t = Painters[i]();
            t.Name = $"Skin {i} {Names[i]}";
            t.MarkChanged();
            skins[i] = t;
        });
        return skins;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Every skin, by skin index.</summary>
    public static Texture2D[] All => Painted.Value;

    public static int Count => Painters.Length;

    /// <summary>
    /// Gives a mesh box-projected texture coordinates: each triangle takes the two axes across its face
    /// normal's largest component, scaled so one tile spans <paramref name="metresPerTile"/>. Along the
    /// rifle (+Z) the pattern runs in u, so stripes and grain follow the stock.
    /// </summary>
    public static void ProjectUvs(Mesh mesh, float metresPerTile = MetresPerTile)
    {
        var k = 1f / metresPerTile;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var n = mesh.Normals[i];
            var p = mesh.Positions[i];
            var a = Vector3.Abs(n);
            mesh.Uvs[i] = a.X >= a.Y && a.X >= a.Z ? new Vector2(p.Z, -p.Y) * k
                : a.Y >= a.Z ? new Vector2(p.Z, p.X) * k
                : new Vector2(p.X, -p.Y) * k;
        }
        mesh.MarkChanged();
    }

    // --- The skins ---

    /// <summary>0: the factory finish, oiled walnut with a fine straight grain and darker figure.</summary>
    private static Texture2D Factory() => Paint(seed: 10, (u, v, n) =>
    {
        var warp = n.Fbm(u, v, 2, 4, 3);
        var grain = 0.5f + 0.5f * MathF.Sin((v * 18f + warp * 4f) * 2f * MathF.PI);
        var figure = n.Fbm(u, v, 4, 8, 4, salt: 1);
        var c = Mix(Hex("#4a2a17"), Hex("#8c5a34"), 0.2f + 0.6f * grain * (0.55f + 0.45f * figure));
        return Shade(c, 0.9f + 0.15f * n.Fbm(u, v, 32, 64, 2, salt: 2));
    });

    /// <summary>1: woodland camouflage, four-colour organic blotches.</summary>
    private static Texture2D Woodland() => Camo(seed: 21, ["#3b4a2a", "#55633a", "#6d5f3c", "#1f241a"], freq: 3);

    /// <summary>2: desert camouflage, soft sand tones with chocolate-chip specks.</summary>
    private static Texture2D Desert() => Paint(seed: 32, (u, v, n) =>
    {
        var c = CamoColor(n, u, v, ["#cdb386", "#b39263", "#dcc9a0", "#8c6f4a"], 2);
        var chip = n.Cells(u, v, 10, out var id, out _);
        if (chip < 0.12f && id % 3 == 0) c = id % 2 == 0 ? Hex("#3d2f24") : Hex("#efe6d2");
        return Shade(c, 0.94f + 0.08f * n.Fbm(u, v, 24, 24, 2, salt: 3));
    });

    /// <summary>3: arctic camouflage, white with pale grey and slate patches.</summary>
    private static Texture2D Arctic() => Camo(seed: 43, ["#eef1f4", "#c3cbd3", "#8f9aa6", "#fafbfc"], freq: 3);

    /// <summary>4: tiger stripes, black brush strokes across burnt orange.</summary>
    private static Texture2D Tiger() => Paint(seed: 54, (u, v, n) =>
    {
        var baseC = Mix(Hex("#c4621c"), Hex("#e8923a"), n.Fbm(u, v, 3, 3, 3));
        var warp = n.Fbm(u, v, 2, 3, 3, salt: 1) * 1.6f;
        var stripe = MathF.Sin((u * 6f + warp) * 2f * MathF.PI);
        var width = 0.5f + 0.35f * n.Fbm(u, v, 5, 2, 2, salt: 2);
        var ink = Smooth(width, width + 0.12f, stripe);
        var c = Mix(baseC, Hex("#15110e"), ink);
        return Shade(c, 0.92f + 0.1f * n.Fbm(u, v, 32, 32, 2, salt: 3));
    });

    /// <summary>5: carbon fibre, a 2x2 twill weave of glossy black tows.</summary>
    private static Texture2D Carbon() => Paint(seed: 65, (u, v, n) =>
    {
        const int tows = 16;
        var x = u * tows;
        var y = v * tows;
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var over = (((ix + iy) >> 1) & 1) == 0;
        var f = over ? x - ix : y - iy;
        var across = over ? y - iy : x - ix;
        var sheen = MathF.Sin(f * MathF.PI);
        var fibre = 0.85f + 0.15f * MathF.Sin(across * 40f);
        return Mix(Hex("#0d0f12"), Hex("#5b6470"), 0.12f + 0.6f * sheen * sheen * fibre * (over ? 1f : 0.7f));
    });

    /// <summary>6: brushed steel, long fine scratches along the rifle with a soft highlight band.</summary>
    private static Texture2D BrushedSteel() => Paint(seed: 76, (u, v, n) =>
    {
        var brush = n.Fbm(u, v, 2, 96, 3);
        var band = 0.5f + 0.5f * MathF.Sin(v * 2f * MathF.PI);
        return Mix(Hex("#6f767e"), Hex("#d4d9de"), 0.3f + 0.45f * brush + 0.2f * band);
    });

    /// <summary>7: polished gold with a scrollwork engraving and dark lines cut into it.</summary>
    private static Texture2D EngravedGold() => Paint(seed: 87, (u, v, n) =>
    {
        var gold = Mix(Hex("#a8741e"), Hex("#ffd77a"), 0.35f + 0.25f * MathF.Sin((u + v) * 2f * MathF.PI) + 0.3f * n.Fbm(u, v, 4, 4, 3));
        // Scrolls: a spiral in each of four tiled cells, leaves around it, and a border line.
        var cx = Frac(u * 2f) - 0.5f;
        var cy = Frac(v * 2f) - 0.5f;
        var r = MathF.Sqrt(cx * cx + cy * cy);
        var a = MathF.Atan2(cy, cx);
        var spiral = MathF.Abs(Frac(r * 9f - a / (2f * MathF.PI) + 0.5f) - 0.5f);
        var line = r < 0.42f ? Smooth(0.07f, 0.03f, spiral) : 0f;
        var leaf = MathF.Abs(MathF.Sin(a * 6f + r * 20f)) * Smooth(0.5f, 0.44f, r) * Smooth(0.42f, 0.44f, r);
        var edge = Smooth(0.025f, 0f, MathF.Min(Frac(v * 2f), 1f - Frac(v * 2f)));
        var cut = MathF.Max(MathF.Max(line, edge), leaf > 0.8f ? 0.7f : 0f);
        return Mix(gold, Hex("#4a2f0a"), cut * 0.85f);
    });

    /// <summary>8: matte bone-grey finish sprayed with blood: big splats, darker pools and fine mist.</summary>
    private static Texture2D Bloodbath() => Paint(seed: 98, (u, v, n) =>
    {
        var baseC = Mix(Hex("#8d8a84"), Hex("#b5b0a6"), n.Fbm(u, v, 4, 4, 3));
        var splat = n.Fbm(u, v, 3, 3, 5, salt: 1) + 0.3f * n.Fbm(u, v, 14, 14, 2, salt: 2);
        var mist = n.Cells(u, v, 22, out var id, out _) < 0.1f && id % 4 != 0;
        var blood = Smooth(0.66f, 0.7f, splat);
        var dark = Smooth(0.78f, 0.9f, splat);
        var c = Mix(baseC, Hex("#8e1410"), blood);
        c = Mix(c, Hex("#3e0706"), dark * 0.8f);
        if (mist && blood < 0.5f) c = Mix(c, Hex("#7a100c"), 0.85f);
        return c;
    });

    /// <summary>9: neon grid, glowing cyan lines and magenta nodes over a deep violet-black.</summary>
    private static Texture2D NeonGrid() => Paint(seed: 109, (u, v, n) =>
    {
        const float cells = 6f;
        var gx = MathF.Abs(Frac(u * cells) - 0.5f);
        var gy = MathF.Abs(Frac(v * cells) - 0.5f);
        var dist = 0.5f - MathF.Max(gx, gy);
        var line = MathF.Exp(-dist * 60f);
        var dx = 0.5f - gx;
        var dy = 0.5f - gy;
        var node = MathF.Exp(-MathF.Sqrt(dx * dx + dy * dy) * 18f);
        var bg = Mix(Hex("#0b0618"), Hex("#1c0b33"), n.Fbm(u, v, 2, 2, 3));
        var c = Add(bg, Hex("#21f3ff"), line);
        return Add(c, Hex("#ff2bd6"), node * 1.2f);
    });

    /// <summary>10: digital camouflage, square pixels in four urban greys and blues.</summary>
    private static Texture2D Digital() => Paint(seed: 120, (u, v, n) =>
    {
        const float pixels = 32f;
        var pu = (MathF.Floor(u * pixels) + 0.5f) / pixels;
        var pv = (MathF.Floor(v * pixels) + 0.5f) / pixels;
        return CamoColor(n, pu, pv, ["#5d6b78", "#2f3a45", "#8e9aa5", "#1a2028"], 3);
    });

    /// <summary>11: the reward skin: charred black with molten ember cracks that glow orange-gold.</summary>
    private static Texture2D Ember() => Paint(seed: 131, (u, v, n) =>
    {
        var f1 = n.Cells(u, v, 6, out _, out var f2);
        var crack = f2 - f1;
        var glow = MathF.Exp(-crack * 14f);
        var core = MathF.Exp(-crack * 45f);
        var heat = 0.55f + 0.45f * n.Fbm(u, v, 3, 3, 3);
        var c = Mix(Hex("#0e0a09"), Hex("#2a1712"), n.Fbm(u, v, 10, 10, 3, salt: 1));
        c = Add(c, Hex("#c2300a"), glow * heat);
        return Add(c, Hex("#ffc04a"), core * heat);
    });

    // --- Painting helpers ---

    private static Texture2D Camo(int seed, string[] colors, int freq) => Paint(seed, (u, v, n) =>
        Shade(CamoColor(n, u, v, colors, freq), 0.93f + 0.09f * n.Fbm(u, v, 28, 28, 2, salt: 9)));

    /// <summary>Four colours from two warped noise fields: the first colour is the base, the others layer blotches over it.</summary>
    private static Color CamoColor(Noise n, float u, float v, string[] colors, int freq)
    {
        var a = n.Fbm(u, v, freq, freq, 4);
        var b = n.Fbm(u, v, freq, freq, 4, salt: 5);
        var c = Hex(colors[0]);
        if (a > 0.55f) c = Hex(colors[1]);
        if (b > 0.58f) c = Hex(colors[2]);
        if (a < 0.36f && b < 0.5f) c = Hex(colors[3]);
        return c;
    }

    private delegate Color Shader(float u, float v, Noise noise);

    private static Texture2D Paint(int seed, Shader shader)
    {
        var tex = new Texture2D(Size, Size);
        var noise = new Noise(seed);
        for (var y = 0; y < Size; y++)
        {
            var v = y / (float)Size;
            for (var x = 0; x < Size; x++)
                tex.Pixels[y * Size + x] = shader(x / (float)Size, v, noise).ToColor32();
        }
        return tex;
    }

    private static Color Hex(string hex) => Color.FromHex(hex);
    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    private static Color Add(Color a, Color b, float k) => new(a.R + b.R * k, a.G + b.G * k, a.B + b.B * k, a.A);
    private static float Frac(float x) => x - MathF.Floor(x);

    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Tileable value noise and cell (Worley) noise on the unit square: lattice and cell coordinates wrap
    /// at the whole-number frequency, so every pattern repeats exactly at u, v = 1. A salt gives an
    /// independent field with the same seed.
    /// </summary>
    private sealed class Noise(int seed)
    {
        private uint Hash(int x, int y, int salt)
        {
            unchecked
            {
                var h = (uint)(x * 374761393 + y * 668265263 + (seed * 31 + salt) * 982451653);
                h = (h ^ (h >> 13)) * 1274126177u;
                return h ^ (h >> 16);
            }
        }

        private static int Wrap(int i, int period) => ((i % period) + period) % period;

        private float Lattice(int x, int y, int px, int py, int salt) => (Hash(Wrap(x, px), Wrap(y, py), salt) & 0xFFFFFF) / (float)0xFFFFFF;

        private float Value(float x, float y, int px, int py, int salt)
        {
            var ix = (int)MathF.Floor(x);
            var iy = (int)MathF.Floor(y);
            var fx = x - ix;
            var fy = y - iy;
            fx = fx * fx * (3f - 2f * fx);
            fy = fy * fy * (3f - 2f * fy);
            var a = Lattice(ix, iy, px, py, salt);
            var b = Lattice(ix + 1, iy, px, py, salt);
            var c = Lattice(ix, iy + 1, px, py, salt);
            var d = Lattice(ix + 1, iy + 1, px, py, salt);
            var top = a + (b - a) * fx;
            var bottom = c + (d - c) * fx;
            return top + (bottom - top) * fy;
        }

        /// <summary>Fractal value noise, 0 to 1, starting at <paramref name="fx"/> by <paramref name="fy"/> cells per tile.</summary>
        public float Fbm(float u, float v, int fx, int fy, int octaves, int salt = 0)
        {
            var sum = 0f;
            var amp = 0.5f;
            var norm = 0f;
            for (var o = 0; o < octaves; o++)
            {
                var px = fx << o;
                var py = fy << o;
                sum += amp * Value(u * px, v * py, px, py, salt + o * 101);
                norm += amp;
                amp *= 0.5f;
            }
            return sum / norm;
        }

        /// <summary>
        /// Distance (in cells) from (u, v) to the nearest of one jittered point per cell, with
        /// <paramref name="freq"/> cells per tile; the nearest point's id and the second-nearest distance.
        /// </summary>
        public float Cells(float u, float v, int freq, out int id, out float second, int salt = 0)
        {
            var x = u * freq;
            var y = v * freq;
            var ix = (int)MathF.Floor(x);
            var iy = (int)MathF.Floor(y);
            var best = float.MaxValue;
            second = float.MaxValue;
            id = 0;
            for (var oy = -1; oy <= 1; oy++)
                for (var ox = -1; ox <= 1; ox++)
                {
                    var cx = ix + ox;
                    var cy = iy + oy;
                    var h = Hash(Wrap(cx, freq), Wrap(cy, freq), salt + 7);
                    var jx = (h & 0xFFFF) / 65535f;
                    var jy = (h >> 16) / 65535f;
                    var dx = cx + jx - x;
                    var dy = cy + jy - y;
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d < best)
                    {
                        second = best;
                        best = d;
                        id = (int)(h % 9973);
                    }
                    else if (d < second) second = d;
                }
            return best;
        }
    }
}
