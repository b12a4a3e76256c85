using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Prefabs;

/// <summary>
/// How one zombie looks and moves: green-grey skin, torn clothes in a colour of its own, and whether it
/// shambles or lunges. <see cref="Pick"/> draws a varied but stable look from a number, so a street of
/// zombies never looks cloned.
/// </summary>
public sealed record ZombieLook
{
    public Color Skin { get; init; } = Color.FromHex("#7F9470");
    public Color Shirt { get; init; } = Color.FromHex("#8E3B36");
    public Color Trousers { get; init; } = Color.FromHex("#3A4A66");
    public Color Hair { get; init; } = Color.FromHex("#2B2A26");

    /// <summary>Lunging gait and a faster walk (the "aggressive walk").</summary>
    public bool IsAggro { get; init; }

    /// <summary>Overall scale; a big zombie also gets the heavier ragdoll knock-back.</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>Varies the rips in the clothes.</summary>
    public int Seed { get; init; }

    // Skins stay in a narrow green-grey band: a player reads "dead" from the hue at any distance.
    private static readonly Color[] Skins = [Color.FromHex("#7F9470"), Color.FromHex("#8A9A7B"), Color.FromHex("#6F8468"), Color.FromHex("#93A08A"), Color.FromHex("#77876F")];

    // Clothes are bright enough to separate a zombie from the dusk street behind it.
    private static readonly Color[] Shirts = [Color.FromHex("#8E3B36"), Color.FromHex("#3C5A85"), Color.FromHex("#A38A3A"), Color.FromHex("#4E6B3F"), Color.FromHex("#B9B2A0"), Color.FromHex("#6A4C80"), Color.FromHex("#B06A2E")];
    private static readonly Color[] Trouserses = [Color.FromHex("#3A4A66"), Color.FromHex("#5A4634"), Color.FromHex("#4A4A4A"), Color.FromHex("#7D7152"), Color.FromHex("#2F3A2E")];
    private static readonly Color[] Hairs = [Color.FromHex("#2B2A26"), Color.FromHex("#5B4A36"), Color.FromHex("#8C8478"), Color.FromHex("#3A2C22")];

    /// <summary>A look drawn from <paramref name="seed"/>: the same seed always gives the same zombie.</summary>
    public static ZombieLook Pick(int seed, bool isAggro = false, float scale = 1f)
    {
        var h = (uint)seed * 2654435761u;
        int Next(int n)
        {
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            return (int)(h % (uint)n);
        }
        return new ZombieLook
        {
            Skin = Skins[Next(Skins.Length)],
            Shirt = Shirts[Next(Shirts.Length)],
            Trousers = Trouserses[Next(Trouserses.Length)],
            Hair = Hairs[Next(Hairs.Length)],
            IsAggro = isAggro,
            Scale = scale,
            Seed = seed,
        };
    }
}
