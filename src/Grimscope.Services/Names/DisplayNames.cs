using System.Globalization;
using System.Text;

namespace Grimscope.Services.Names;

/// <summary>
/// How display names are cleaned, checked and compared, so that no two players can show the same-looking
/// name.
/// <list type="number">
/// <item>Normalised to NFKC (a full-width "Ａ" is "A", a ligature "ﬁ" is "fi"), runs of white space
/// made one space, and trimmed.</item>
/// <item>Refused when it holds a character that shows nothing or changes how the text around it is
/// shown: controls, format characters (zero-width space, soft hyphen, word joiner, the bidirectional
/// overrides, embeddings and isolates), other default-ignorable code points (Hangul fillers, variation
/// selectors), line and paragraph separators, private-use, unassigned and lone surrogate code points;
/// and when it begins with a combining mark or piles them on one letter (more than four, or one twice).</item>
/// <item>Compared by keys built on the confusable skeleton of the Unicode security mechanisms (UTS #39:
/// Cyrillic "А" and Greek "Α" are Latin "A", "0" is "O", "rn" is "m"), with letter case left out too
/// (see <see cref="Keys"/>). Two names that share a key cannot both be held.</item>
/// </list>
/// The skeleton comes from the system's ICU library. Without one, only names in printable ASCII are
/// accepted, keyed by the same skeleton from a built-in table of the ASCII look-alikes (what ICU gives
/// for them), so keys agree whether or not ICU is there.
/// </summary>
public static class DisplayNames
{
    public const int MinLength = 3;
    public const int MaxLength = 25;

    /// <summary>True when the full Unicode rules apply; false on a machine without ICU (ASCII names only).</summary>
    public static bool HasUnicodeSupport => Icu.Instance is not null;

    /// <summary>
    /// Which rule made the stored keys: this method's version and the ICU whose skeletons it used. The
    /// store keeps it, and names are keyed again at start only when it differs.
    /// </summary>
    public static string KeyRule => $"shape+folded 1; icu {IcuVersion ?? "none"}";

    /// <summary>The ICU version in use, for the log, or null.</summary>
    public static string? IcuVersion => Icu.Instance?.Version;

    /// <summary>The cleaned name and its comparison key, or why the name is refused.</summary>
    public static (string? Name, NameKeys? Keys, string? Problem) Check(string? raw)
    {
        if (raw is null)
        {
            return (null, null, "A display name is required.");
        }

        if (!InputRules.IsWellFormed(raw))
        {
            return (null, null, "The display name is not well-formed text.");
        }

        var icu = Icu.Instance;
        if (icu is null && raw.Any(c => c > '\u007e'))
        {
            return (null, null, "This server accepts display names in plain ASCII only.");
        }

        var normalized = icu is null ? raw : icu.Nfkc(raw);
        var problem = HiddenCharacter(normalized);
        if (problem is not null)
        {
            return (null, null, problem);
        }

        var name = CollapseSpaces(normalized);
        if (InputRules.CharacterCount(name) is < MinLength or > MaxLength)
        {
            return (null, null, $"The display name must be {MinLength} to {MaxLength} characters after trimming.");
        }

        // Marks are counted decomposed, so that an accented letter and its accent again count as two.
        if (StackedMarks(icu is null ? name : icu.Nfd(name)) is { } stacked)
        {
            return (null, null, stacked);
        }

        return (name, Keys(name), null);
    }

    /// <summary>
    /// The two comparison keys of a name that passed <see cref="Check"/> (or an older stored one). Letter
    /// case and look-alikes do not compose into one key: a capital "I" is a look-alike of "l", yet
    /// "ALICE" is "Alice" by case. So a name is held by both its shape (the skeleton, then lower case,
    /// then the skeleton again: "AIice" is "Alice") and its folded form (lower case, then the skeleton:
    /// "ALICE" is "Alice"); a new name is refused when either key is taken.
    /// </summary>
    public static NameKeys Keys(string name)
    {
        // Change KeyRule with this method, so that stored keys are made again at the next start.
        var icu = Icu.Instance;
        Func<string, string> skeleton = icu is null ? AsciiSkeleton : icu.Skeleton;
        return new NameKeys(skeleton(skeleton(name).ToLowerInvariant()), skeleton(name.ToLowerInvariant()));
    }

    private static string CollapseSpaces(string text)
    {
        var builder = new StringBuilder(text.Length);
        var pendingSpace = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                pendingSpace = builder.Length > 0;
                continue;
            }

            if (pendingSpace)
            {
                builder.Append(' ');
                pendingSpace = false;
            }

            builder.Append(rune.ToString());
        }

        return builder.ToString();
    }

    private static string? HiddenCharacter(string name)
    {
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            var hidden = category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate
                || IsDefaultIgnorable(rune.Value);
            if (hidden)
            {
                return $"The display name holds U+{rune.Value:X4}, a character that is invisible or changes how the text is shown.";
            }
        }

        return null;
    }

    /// <summary>Most combining marks one letter may carry before a name reads as a smear rather than a name.</summary>
    public const int MaxMarksInARow = 4;

    /// <summary>
    /// Combining marks that draw over their neighbours rather than on a letter: a name that begins with
    /// one (or is nothing else) shows floating accents, and a pile of them, or one mark doubled, hides
    /// the letters below and the rows around it. The limits are the optional checks of UTS #39.
    /// </summary>
    private static string? StackedMarks(string name)
    {
        if (IsMark(name.EnumerateRunes().First()))
        {
            return "The display name must begin with a letter, digit or sign, not a combining mark.";
        }

        var run = 0;
        var previous = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            if (!IsMark(rune))
            {
                run = 0;
                previous = 0;
                continue;
            }

            if (rune.Value == previous || ++run > MaxMarksInARow)
            {
                return $"The display name piles combining marks on one letter (at most {MaxMarksInARow}, none twice in a row).";
            }

            previous = rune.Value;
        }

        return null;
    }

    private static bool IsMark(Rune rune) =>
        Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    // Default_Ignorable_Code_Point (Unicode DerivedCoreProperties) beyond the format characters.
    private static bool IsDefaultIgnorable(int c) =>
        c is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFEFF or 0xFFA0
        || c is >= 0x180B and <= 0x180F
        || c is >= 0x200B and <= 0x200F
        || c is >= 0x202A and <= 0x202E
        || c is >= 0x2060 and <= 0x206F
        || c is >= 0xFE00 and <= 0xFE0F
        || c is >= 0xFFF0 and <= 0xFFF8
        || c is >= 0x1BCA0 and <= 0x1BCA3
        || c is >= 0x1D173 and <= 0x1D17A
        || c is >= 0xE0000 and <= 0xE0FFF;

    /// <summary>
    /// The skeleton of printable ASCII text: what ICU's UTS #39 data maps each ASCII look-alike to (the
    /// rest map to themselves). A test checks this table against ICU wherever ICU is present.
    /// </summary>
    internal static string AsciiSkeleton(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            builder.Append(c < AsciiPrototypes.Length && AsciiPrototypes[c] is { } prototype ? prototype : c.ToString());
        }

        return builder.ToString();
    }

    /// <summary>The ASCII characters whose UTS #39 prototype is something else (generated from ICU).</summary>
    internal static readonly (char From, string To)[] AsciiConfusables =
    [
        ('"', "''"),
        ('%', "\u00BA/\u2080"),
        ('0', "O"),
        ('1', "l"),
        ('I', "l"),
        ('`', "'"),
        ('m', "rn"),
        ('|', "l"),
    ];

    internal static readonly string?[] AsciiPrototypes = BuildAsciiPrototypes();

    private static string?[] BuildAsciiPrototypes()
    {
        var table = new string?[128];
        foreach (var (from, to) in AsciiConfusables)
        {
            table[from] = to;
        }

        return table;
    }

}

/// <summary>The keys by which a display name is held: by its shape and by its letter-case-folded form.</summary>
public sealed record NameKeys(string Shape, string Folded);
