using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Grimscope.Desktop.Tests;

/// <summary>Hit marks on the range target must cost the same number of draw calls however many there are.</summary>
[Collection(WindowCollection.Name)]
public partial class RangeMarksDrawTests
{
    [GeneratedRegex(@"^bench: .*range-marks-(\d+) at \d+x\d+, (\d+) draw calls", RegexOptions.Multiline)]
    private static partial Regex BenchLine();

    [SkippableFact]
    public void Five_hundred_hit_marks_draw_in_as_many_calls_as_five()
    {
        var xvfb = WindowCollection.XvfbOrSkip();
        var dir = Directory.CreateTempSubdirectory("grimscope-marks-");
        try
        {
            var game = Path.Combine(AppContext.BaseDirectory, "Grimscope.Desktop.dll");
            // Both runs under one X server, one after the other; -noreset keeps the server up between them
            // (it otherwise resets when the first game leaves, and the second can find no display).
            var (code, stdout, stderr) = WindowCollection.RunUnderXvfb(xvfb,
                ["-s", "-screen 0 1280x1024x24 -noreset", "bash", "-c",
                 "for n in 5 500; do dotnet \"$1\" --data-dir \"$2\" --scene 1 --showcase range-marks-$n --window 1280x720 --bench-frames 5 || exit 1; done",
                 "_", game, Path.Combine(dir.FullName, "data")], 180_000, "the runs");
            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
            var calls = BenchLine().Matches(stdout).ToDictionary(m => int.Parse(m.Groups[1].Value), m => int.Parse(m.Groups[2].Value));
            Assert.True(calls.ContainsKey(5) && calls.ContainsKey(500), $"no bench lines for both runs\n{stdout}");
            Assert.Equal(calls[5], calls[500]);
            // And the marks were really there to draw.
            Assert.Contains("range marks: 5 on the target", stderr, StringComparison.Ordinal);
            Assert.Contains("range marks: 500 on the target", stderr, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
