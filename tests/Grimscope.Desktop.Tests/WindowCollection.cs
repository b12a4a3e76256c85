using System.Diagnostics;
using System.Globalization;

namespace Grimscope.Desktop.Tests;

/// <summary>
/// Tests that open a window under xvfb-run. Two of them started at once can both take the same free
/// display number and one then fails to open it, so they run one after the other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";

    /// <summary>
    /// xvfb-run's options for a free display, searched from a random number rather than from 99, so that
    /// other test runs on the same machine, all starting their search at 99, do not race for the same one.
    /// </summary>
    public static string[] AutoDisplay => ["-n", Random.Shared.Next(200, 6000).ToString(CultureInfo.InvariantCulture), "-a"];

    /// <summary>The path of xvfb-run; without it the calling test is skipped, as no window can be opened.</summary>
    public static string XvfbOrSkip()
    {
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        Skip.If(xvfb == null, "xvfb-run is not installed, so no window can be opened here (apt-get install xvfb xauth)");
        return xvfb!;
    }

    /// <summary>
    /// Runs xvfb-run on a free display with the given arguments (its own options, then the command) and
    /// returns the exit code and both outputs; a run past the time limit is killed and fails the test.
    /// </summary>
    public static (int Code, string Stdout, string Stderr) RunUnderXvfb(string xvfb, IEnumerable<string> args, int timeoutMs, string what)
    {
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in AutoDisplay) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{what} did not finish within {timeoutMs / 1000} s");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
