namespace Grimscope.UI.MainMenu;

/// <summary>What one achievement card shows: the name, the count and the count at which it is complete.</summary>
#pragma warning disable IDE1006 // the card's three read-only properties keep the names the cards are filled by
public readonly struct AchievementCardInfo(string t, int p, int r)
{
    public string type { get; } = t;
    public int progress { get; } = p;
    public int requirement { get; } = r;
}
#pragma warning restore IDE1006
