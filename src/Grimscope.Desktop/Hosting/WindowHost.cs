using System.Diagnostics;
using Grimscope.Content;
using Grimscope.Desktop.Input;
using Grimscope.Desktop.Rendering;
using Grimscope.Runtime;
using Raylib_cs;

namespace Grimscope.Desktop.Hosting;

/// <summary>
/// Runs the game in a window: the same engine frame as the headless host, driven by real time, then
/// the 3D frame, its colour grade and the screen passes (the interface), then any screenshot that is
/// due. F11 toggles fullscreen. --quit-after and the screenshot times are game time since the start.
/// </summary>
public sealed class WindowHost
{
    private const int WarmUpFrames = 30;
    private readonly CommandLine _cl;

    public WindowHost(CommandLine cl) => _cl = cl;

    public int Run()
    {
        var (width, height) = _cl.Window ?? (540, 960);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Grimscope");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("grimscope: error: could not open a window (no display?); --headless runs without one");
            return 1;
        }
        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        var engine = GameSetup.CreateEngine(new GameSetupOptions
        {
            DataDir = _cl.DataDir,
            Seed = _cl.Seed,
            Showcase = _cl.Showcase,
            BackendUrl = _cl.BackendUrl,
        });
        // A size given on the command line wins over the player's stored one (screenshots, tests).
        if (_cl.Window != null) engine.App.RequestedWindowSize = null;
        engine.InputSource = _cl.Autopilot ? new Content.Autopilot.Autopilot(engine) : new RaylibInputSource();
        var textures = new TextureCache();
        var renderer = new SceneRenderer(textures);
        var audio = Audio.RaylibAudioOutput.Open(engine);
        try
        {
            return Loop(engine, textures, renderer, audio);
        }
        finally
        {
            // GPU and device resources go before the window and its GL context.
            engine.Shutdown();
            audio.Dispose();
            renderer.Dispose();
            textures.Dispose();
            Raylib.CloseWindow();
        }
    }

    private bool _vsyncApplied;

    /// <summary>The player's display settings (fullscreen, window size, vsync), applied when they change.</summary>
    private void ApplyDisplaySettings(Runtime.Platform.AppSettings app)
    {
        if (app.Fullscreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (app.RequestedWindowSize is { } size && !app.Fullscreen)
        {
            app.RequestedWindowSize = null;
            if (size.Width != Raylib.GetScreenWidth() || size.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(size.Width, size.Height);
        }
        if (app.VSync == _vsyncApplied) return;
        _vsyncApplied = app.VSync;
        if (app.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private int Loop(Engine engine, TextureCache textures, SceneRenderer renderer, Runtime.Audio.IAudioOutput audio)
    {
        engine.Services.Set(textures);
        engine.Services.Set(renderer);
        var passes = new List<IScreenPass> { new Ui.UiScreenPass() }.OrderBy(p => p.Order).ToArray();

        var bench = _cl.BenchFrames;
        var times = new FrameTimes();
        var appliedFps = int.MinValue;
        var nextSeries = _cl.ScreenshotEvery.HasValue ? 0f : float.PositiveInfinity;
        var seriesIndex = 0;
        var shotTaken = _cl.ScreenshotPath == null;
        var limit = _cl.QuitAfter ?? float.PositiveInfinity;
        var watch = new Stopwatch();
        var frames = 0;

        engine.Scenes.LoadScene(_cl.Scene ?? 0);
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            watch.Restart();
            var fps = bench != null ? 0 : engine.App.TargetFrameRate > 0 ? engine.App.TargetFrameRate : 60;
            if (fps != appliedFps) { Raylib.SetTargetFPS(fps); appliedFps = fps; }
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) engine.App.Fullscreen = !engine.App.Fullscreen;
            ApplyDisplaySettings(engine.App);

            var sw = Raylib.GetScreenWidth();
            var sh = Raylib.GetScreenHeight();
            engine.App.ScreenWidth = sw;
            engine.App.ScreenHeight = sh;
            var dt = frames == 0 ? 1f / 60f : Raylib.GetFrameTime();
            engine.Step(dt);
            audio.Pump();

            Raylib.BeginDrawing();
            renderer.Render(engine, sw, sh);
            foreach (var pass in passes) pass.Draw(engine, sw, sh);
            var now = engine.Time.GameTime;
            if (!shotTaken && now >= _cl.ScreenshotAt)
            {
                shotTaken = true;
                SaveShot(engine, _cl.ScreenshotPath!);
            }
            if (now >= nextSeries)
            {
                SaveShot(engine, Path.Combine(_cl.ScreenshotDir!, $"shot-{seriesIndex++:0000}.png"));
                nextSeries += _cl.ScreenshotEvery!.Value;
            }
            Raylib.EndDrawing();
            frames++;

            if (bench != null && frames > WarmUpFrames)
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
                if (times.Count >= bench)
                {
                    Console.WriteLine(times.Summary($"scene {_cl.Scene ?? 0}{(_cl.Showcase != null ? " " + _cl.Showcase : "")} at {sw}x{sh}, {renderer.DrawCalls} draw calls"));
                    break;
                }
            }
            if (engine.Time.GameTime >= limit) break;
            // Paused with nobody to unpause: stop at the limit of real time instead.
            if (engine.Time.TimeScale == 0f && engine.Time.UnscaledTime > limit) break;
        }
        return 0;
    }

    private static void SaveShot(Engine engine, string path)
    {
        if (Screenshot.Save(path, out var error)) engine.Log.Info($"screenshot {path} at {engine.Time.GameTime:0.00} s");
        else engine.Log.Warning($"screenshot failed: {error}");
    }
}
