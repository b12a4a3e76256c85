/*
 * Holds the shared interface colours as static read-only values, each parsed from hex text once
 * when the type is initialised. SpriteLibrary builds its fills and gradients from them and makes
 * translucent variants with WithAlpha at the point of use. Finished sprites are cached there, so a
 * colour is baked into the pixels when a sprite is first drawn.
 */
using Grimscope.Runtime.Rendering;

namespace Grimscope.Content.Sprites;

/// <summary>The interface colours: a dark, dusty dusk with one warm amber accent and a blood red for danger.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex("#14171c");
    public static readonly Color PanelTop = Color.FromHex("#2e343c");
    public static readonly Color PanelBottom = Color.FromHex("#1a1e24");
    public static readonly Color PanelBorder = Color.FromHex("#59626d");
    public static readonly Color Amber = Color.FromHex("#e9a23b");
    public static readonly Color AmberDark = Color.FromHex("#a8641c");
    public static readonly Color AmberLight = Color.FromHex("#ffd27a");
    public static readonly Color Blood = Color.FromHex("#b7322a");
    public static readonly Color BloodDark = Color.FromHex("#6e1612");
    public static readonly Color Bone = Color.FromHex("#ece3cf");
    public static readonly Color Ash = Color.FromHex("#9aa3ad");
    public static readonly Color Toxic = Color.FromHex("#7cc24a");
    public static readonly Color Steel = Color.FromHex("#c4cbd3");
    public static readonly Color Brass = Color.FromHex("#d9a441");
    public static readonly Color Ink = Color.FromHex("#0b0d10");
}
