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
        Assert.Equal(same, x.Shape == y.Shape || x.Folded == y.Folded);
    }
}
