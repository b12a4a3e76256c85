/*
 * Checks the keys by which display names are compared and the rules for combining marks. The ASCII
 * table is held against ICU first character by character, then through the keys of whole names.
 * Tests that need ICU skip themselves where it is missing; the lookalike pairs are plain ASCII and
 * run either way.
 */
using Grimscope.Services.Names;

namespace Grimscope.Server.Tests;

public class DisplayNameTests
{
    [SkippableFact]
    public void The_built_in_ascii_table_gives_the_keys_icu_gives_so_keys_agree_with_or_without_icu()
    {
        Skip.IfNot(DisplayNames.HasUnicodeSupport, "ICU (libicu) is not installed here, so the table cannot be compared with it");
        var names = new List<string> { "Deadeye", "B0B", "Il1|", "rnorn", "100%", "\"quoted\"", "`tick`", "Mr. Smith" };
        for (var c = ' '; c < '\u007f'; c++)
        {
            names.Add($"x{c}{c}y");
            Assert.Equal(Icu.Instance!.Skeleton(c.ToString()), DisplayNames.AsciiSkeleton(c.ToString()));
        }

        foreach (var name in names)
        {
            var keys = DisplayNames.Keys(name);
            // Shape takes the skeleton, lower-cases it and takes the skeleton again; Folded
            // lower-cases first. The results can differ, so each is checked by itself.
            Assert.Equal(DisplayNames.AsciiSkeleton(DisplayNames.AsciiSkeleton(name).ToLowerInvariant()), keys.Shape);
            Assert.Equal(DisplayNames.AsciiSkeleton(name.ToLowerInvariant()), keys.Folded);
        }
    }

    [Theory]
    [InlineData("Alice", "ALICE", true)]
    [InlineData("Alice", "AIice", true)]
    [InlineData("Alice", "A1ice", true)]
    [InlineData("modern", "rnodern", true)]
    [InlineData("B0B", "bob", true)]
    [InlineData("Alice", "Alicia", false)]
    [InlineData("Deadeye", "Dead eye", false)]
    public void Names_that_look_the_same_share_a_key(string a, string b, bool same)
    {
        var (x, y) = (DisplayNames.Keys(a), DisplayNames.Keys(b));
        // One matching key is enough: Alice and ALICE meet in Folded, where both become alice
        // before the skeleton is taken.
        Assert.Equal(same, x.Shape == y.Shape || x.Folded == y.Folded);
    }

    /// <summary>
    /// Two different marks on one letter pass (U+0E34 U+0E48) while one mark doubled does not
    /// (U+0301 U+0301), so a limit of one mark would be too strict.
    /// </summary>
    [SkippableTheory]
    [InlineData("\u0300\u0300\u0300", false)]
    [InlineData("\u0301Alice", false)]
    [InlineData("Ali\u0301\u0301ce", false)]
    [InlineData("A\u0300\u0301\u0302\u0303\u0304lice", false)]
    [InlineData("\u0E01\u0E31\u0E31\u0E31", false)]
    [InlineData("Zoe\u0308", true)]
    [InlineData("Ti\u00EA\u0301ng Vi\u00EA\u0323t", true)]
    [InlineData("\u0E01\u0E34\u0E48\u0E07", true)]
    [InlineData("\u0915\u094D\u0937\u0924\u094D\u0930", true)]
    public void A_name_may_not_begin_with_a_combining_mark_nor_pile_them_on_one_letter(string name, bool accepted)
    {
        Skip.IfNot(DisplayNames.HasUnicodeSupport, "ICU (libicu) is not installed here, so only ASCII names are accepted");
        var (_, _, problem) = DisplayNames.Check(name);
        Assert.True(accepted == (problem is null), problem ?? "accepted");
    }
}
