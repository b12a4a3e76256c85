using Grimscope.Desktop;

namespace Grimscope.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        var cl = CommandLine.Parse(
            ["--data-dir", "/tmp/g", "--scene", "5", "--headless", "--quit-after", "60", "--window", "1080x2400",
             "--screenshot-every", "2", "--screenshot-dir", "shots", "--autopilot", "--backend", "http://127.0.0.1:5080/"], out var error)!;
        Assert.Null(error);
        Assert.Equal("/tmp/g", cl.DataDir);
        Assert.Equal(5, cl.Scene);
        Assert.True(cl.Headless && cl.Autopilot);
        Assert.Equal(60f, cl.QuitAfter);
        Assert.Equal((1080, 2400), cl.Window);
        Assert.Equal(("shots", 2f), (cl.ScreenshotDir, cl.ScreenshotEvery!.Value));
        Assert.Equal("http://127.0.0.1:5080", cl.BackendUrl);
    }

    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--scene")]
    [InlineData("--scene", "-1")]
    [InlineData("--scene", "five")]
    [InlineData("--quit-after", "0")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--window", "540by960")]
    [InlineData("--at", "3")]
    [InlineData("--backend", "ftp://example.org")]
    [InlineData("--data-dir", "--headless")]
    public void Bad_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void The_game_exits_with_status_2_and_a_usage_line_on_a_bad_option()
    {
        var stderr = new StringWriter();
        var previous = Console.Error;
        Console.SetError(stderr);
        try
        {
            Assert.Equal(2, Program.Main(["--scene", "lots"]));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Contains("usage: grimscope", stderr.ToString());
        Assert.Contains("--scene", stderr.ToString());
    }
}
