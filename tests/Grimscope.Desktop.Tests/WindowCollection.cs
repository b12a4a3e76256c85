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
}
