/*
 * Starts the program from its command line and returns the process exit code. Main parses the
 * arguments, then takes one route: export the sounds, step an engine without a window, or run
 * WindowHost, whose result is passed back unchanged.
 */
using Grimscope.Content;
using Grimscope.Desktop.Hosting;
using Grimscope.Runtime.Hosting;

namespace Grimscope.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out var error, Content.Scenes.SceneList.Create(new GameSetupOptions()).Count);
        if (cl == null)
        {
            Console.Error.WriteLine($"grimscope: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            // 2 marks a bad command line, apart from the 1 of a failed export.
            return 2;
        }
        // Checked first, so an export request wins even when headless is also set.
        if (cl.ExportSoundsDir != null) return ExportSounds(cl.ExportSoundsDir);
        return cl.Headless ? RunHeadless(cl) : RunWindow(cl);
    }

    private static int ExportSounds(string dir)
    {
        // Only file and permission errors become exit code 1; any other exception leaves Main.
        try
        {
            var files = Audio.SoundExport.Export(dir);
            Console.WriteLine($"grimscope: wrote {files.Count} sound files to {dir}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"grimscope: error: cannot write the sounds to {dir}: {e.Message}");
            return 1;
        }
    }

    private static int RunHeadless(CommandLine cl)
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions
        {
            DataDir = cl.DataDir,
            Seed = cl.Seed,
            Headless = true,
            Showcase = cl.Showcase,
            BackendUrl = cl.BackendUrl,
        });
        using var host = new HeadlessHost(engine);
        // The autopilot plays through the same pointer a window would give (set after the host, which installs its own script).
        if (cl.Autopilot) engine.InputSource = new Content.Autopilot.Autopilot(engine);
        host.LoadScene(cl.Scene ?? 0);
        // With no limit, infinity keeps both time tests from ending the loop, so only
        // QuitRequested does. With a limit of 10, a game paused at 4 stops once unscaled time
        // passes 10.
        var limit = cl.QuitAfter ?? float.PositiveInfinity;
        while (!engine.QuitRequested && engine.Time.GameTime < limit)
        {
            host.Step();
            // Paused forever with no one to unpause: stop rather than spin.
            if (engine.Time.TimeScale == 0f && engine.Time.UnscaledTime > limit) break;
        }
        return 0;
    }

    private static int RunWindow(CommandLine cl) => new WindowHost(cl).Run();
}
