using Grimscope.Managers.Backend;

namespace Grimscope.Backend;

/// <summary>What the name screen makes of a typed name.</summary>
public enum NameCheck
{
    Accepted,
    TooShort,
    TooLong,
    RefusedCharacters,
    Taken,
}

/// <summary>
/// The player-name rules of the client, checked before anything is sent: 4 to 16 characters after trimming,
/// made of the letters A-Z and a-z, digits, spaces and - _ . (the characters the game's font draws, so a
/// name never shows as boxes on any screen), and not already on the loaded leaderboard (compared as the
/// server does, regardless of letter case). The server has its own rules and the last word.
/// </summary>
public static class NameRules
{
    public const int MinLength = 4;
    public const int MaxLength = 16;

    public static bool IsAllowedCharacter(char c) =>
        c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or ' ' or '-' or '_' or '.';

    public static NameCheck Check(string? text, IEnumerable<string?> takenNames)
    {
        var name = (text ?? "").Trim();
        if (!name.All(IsAllowedCharacter)) return NameCheck.RefusedCharacters;
        if (name.Length < MinLength) return NameCheck.TooShort;
        if (name.Length > MaxLength) return NameCheck.TooLong;
        return IsTaken(name, takenNames) ? NameCheck.Taken : NameCheck.Accepted;
    }

    public static bool IsTaken(string name, IEnumerable<string?> takenNames) =>
        takenNames.Any(n => n != null && string.Equals(n.Trim(), name.Trim(), StringComparison.OrdinalIgnoreCase));

    /// <summary>The line the name screen shows for a check that failed; empty for an accepted name.</summary>
    public static string Message(NameCheck check) => check switch
    {
        NameCheck.TooShort => $"Too short: a name needs at least {MinLength} characters.",
        NameCheck.TooLong => $"Too long: at most {MaxLength} characters.",
        NameCheck.RefusedCharacters => "Use only the letters A-Z, digits, spaces and - _ .",
        NameCheck.Taken => "That name is already taken. Try another.",
        _ => "",
    };

    /// <summary>What to tell the player when the backend did not take the name (or a time).</summary>
    public static string Message(BackendError error) => error.Code switch
    {
        "display_name_taken" => Message(NameCheck.Taken),
        "invalid_display_name" => "The leaderboard refused this name. Try another.",
        "rate_limited" or "http_429" => "Too many tries at once. Wait a moment and try again.",
        "unreachable" or "transport" or "offline" or "unavailable" or "not_signed_in" => "Can't reach the leaderboard right now. Try again later.",
        "bad_reply" => "The leaderboard sent an answer the game can't read. Try again later.",
        var c when c.StartsWith("http_5", StringComparison.Ordinal) || c == "internal" => "The leaderboard server has a problem. Try again later.",
        _ => "The leaderboard did not accept this. Try again later.",
    };
}
