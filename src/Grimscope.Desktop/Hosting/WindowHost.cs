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

    /// <summary>Frames of each turn of --bench-ab: short, so both sides see the same load and the same part of the level.</summary>
    private const int AbTurn = 12;

    /// <summary>Time a frame gives to building a scene that activates in the background; the frame's drawing and the rest fit beside it.</summary>
    private static readonly TimeSpan SliceBudget = TimeSpan.FromMilliseconds(10);
    private readonly CommandLine _cl;
    private string _dataDir = "";
    private WindowRect _windowed;
    private bool _placementRemembered;

    public WindowHost(CommandLine cl) => _cl = cl;

    public int Run()
    {
        if (!DisplayProbe.CanOpenWindow(out var reason, out var probe))
        {
            Console.Error.WriteLine($"grimscope: error: {reason}; --headless runs the game without a window");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opened hidden at a small size, then sized for the monitor it landed on, so it never shows too big.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        using (probe) Raylib.InitWindow(WindowPlacement.MinWidth, WindowPlacement.MinHeight, "Grimscope");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("grimscope: error: could not open a window; --headless runs the game without a window");
            return 1;
        }
        // Behind the logo: the drawing code a level's first frames meet, compiled off the main thread.
        DrawingCodeWarmUp.Start();
        _dataDir = Runtime.Storage.DataFolder.Resolve(_cl.DataDir);
        PlaceWindow();
        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        var engine = GameSetup.CreateEngine(new GameSetupOptions
        {
            DataDir = _cl.DataDir,
            Seed = _cl.Seed,
            Showcase = _cl.Showcase,
            BackendUrl = _cl.BackendUrl,
        });
        // A size given on the command line (screenshots, tests) or the window's remembered place wins over
        // the stored size setting: the remembered place already holds the last size the player chose.
        if (_cl.Window != null || _placementRemembered) engine.App.RequestedWindowSize = null;
        engine.InputSource = _cl.Autopilot ? new Content.Autopilot.Autopilot(engine) : new WindowInputSource(new RaylibWindowDevice(engine.Log));
        engine.Services.Set<Runtime.Platform.IClipboardService>(new RaylibClipboard());
        var textures = new TextureCache();
        var shadows = GraphicsSettings.ResolveShadows(_dataDir, _cl.Shadows, out var settingsError);
        if (settingsError != null) Console.Error.WriteLine($"grimscope: warning: could not remember the graphics choice: {settingsError}");
        var renderer = new SceneRenderer(textures) { FrustumCulling = _cl.Culling, Shadows = shadows, ShadowCacheEnabled = _cl.ShadowCache, Grouping = _cl.Grouping, LampSplitting = _cl.LampSplit };
        foreach (var (name, on) in _cl.Switches) RendererSwitches.Set(renderer, name, on);
        if (_cl.Profile) renderer.Profile = new FrameProfile();
        var audio = Audio.RaylibAudioOutput.Open(engine);
        using var desktopNotifications = Platform.DesktopNotifications.Attach(engine);
        try
        {
            return Loop(engine, textures, renderer, audio);
        }
        finally
        {
            RememberPlacement();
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
        if (app.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleFullscreen();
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
        engine.Services.Set<Runtime.Rendering.IGpuTextureCount>(textures);
        engine.Services.Set(renderer);
        if (renderer.Profile != null) engine.Services.Set<Runtime.Rendering.IFrameProfileReport>(renderer.Profile);
        using var uiPass = new Ui.UiScreenPass();
        using var composer = new FrameComposer(engine, uiPass, []);
        // Background loads activate over several frames: a slice of the build each frame, then the
        // scene's uploads and a rehearsal of its first frame, while the window holds the menu's last frame with its bar moving on.
        var clock = Stopwatch.StartNew();
        var uploads = new SceneUploads(engine, textures, () => clock.Elapsed);
        var preparation = new ScenePreparation(engine, uploads, renderer, uiPass, _cl.RehearseLoads);
        if (_cl.PacedLoads) engine.Scenes.Pacing = new Runtime.Scenes.SceneActivationPacing { SliceBudget = SliceBudget, Prepare = preparation.Run };
        var sceneChange = new SceneChangeFrames();
        // Scenes built; one built in a step that no paced activation ran was built at once.
        var scenesLoaded = 0;
        engine.Scenes.SceneLoaded += _ => scenesLoaded++;
        using var hold = new ActivationHold();
        hold.Reserve(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var bench = _cl.BenchFrames;
        // --bench-boot with --scene N (a trial mode or a level): a cold start straight into it, timed to its second drawn frame.
        var coldStart = _cl.BenchBoot && _cl.Scene is > 2;
        var bootBench = _cl.BenchBoot && !coldStart ? new BootBench(engine, _cl.BenchLoad) : null;
        var times = new FrameTimes();
        // --bench-ab: the frames with the switch on, timed apart from those with it off (in `times`).
        var timesOn = new FrameTimes();
        var appliedFps = int.MinValue;
        var nextSeries = _cl.ScreenshotEvery.HasValue ? 0f : float.PositiveInfinity;
        var seriesIndex = 0;
        var shotTaken = _cl.ScreenshotPath == null;
        var limit = _cl.QuitAfter ?? float.PositiveInfinity;
        var watch = new Stopwatch();
        var frames = 0;
        var benchCpuFrom = TimeSpan.Zero;

        var loadWatch = Stopwatch.StartNew();
        var jitBefore = (System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds);
        engine.Scenes.LoadScene(_cl.Scene ?? 0);
        var loadMs = loadWatch.Elapsed.TotalMilliseconds;
        var loadJit = (System.Runtime.JitInfo.GetCompiledMethodCount() - jitBefore.Item1, System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds - jitBefore.Item2);
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
        {
            bootBench?.BeforeFrame();
            watch.Restart();
            var fps = bench != null ? 0 : engine.App.TargetFrameRate > 0 ? engine.App.TargetFrameRate : 60;
            if (fps != appliedFps) { Raylib.SetTargetFPS(fps); appliedFps = fps; }
            // F11 is the settings' fullscreen switch too, so the panel and the next start agree with it.
            // While a scene activates its builder may be running: the game's state (settings included) is left alone.
            var activating = engine.Scenes.IsActivating;
            if (Raylib.IsKeyPressed(KeyboardKey.F11) && !activating) Managers.PlayerSettings.SetFullscreen(engine, !engine.App.Fullscreen);
            ApplyDisplaySettings(engine.App);
            if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowFullscreen()) _windowed = CurrentRect();

            var sw = Raylib.GetScreenWidth();
            var sh = Raylib.GetScreenHeight();
            engine.App.ScreenWidth = sw;
            engine.App.ScreenHeight = sh;
            var dt = frames == 0 || _cl.FixedStep ? 1f / 60f : Raylib.GetFrameTime();
            var profile = renderer.Profile;
            profile?.Begin("engine");
            var loadsBefore = scenesLoaded;
            engine.Step(dt);
            // No scene is drawn before its first frame of play (see SceneChangeFrames).
            var role = sceneChange.AfterStep(activating, engine.Scenes.IsActivating, scenesLoaded != loadsBefore);
            if (role.StepAgain) engine.Step(1f / 60f);
            var held = role.Held;
            activating = engine.Scenes.IsActivating;
            if (!activating) audio.Pump();
            if (bench != null && !activating && IsLevel(engine)) BenchPlay(engine, frames, sw, sh);
            var engineMs = watch.Elapsed.TotalMilliseconds;

            var abOn = _cl.BenchAb != null && frames / AbTurn % 2 == 1;
            if (_cl.BenchAb != null) RendererSwitches.Set(renderer, _cl.BenchAb, abOn);
            Raylib.BeginDrawing();
            // The frame the activation is armed in still shows the old scene, and is kept as the picture.
            if (held && !engine.Scenes.ActivationArmed)
            {
                if (role.FirstPlay) preparation.RehearseAsSeen();
                hold.Draw(sw, sh, Grimscope.UI.MainMenu.MenuSceneLoader.Progress(engine));
            }
            else
            {
                if (hold.HasPicture) hold.Release();
                composer.Draw(engine, renderer, sw, sh);
                if (engine.Scenes.ActivationArmed) hold.Capture(engine, [uiPass], sw, sh);
            }
            var now = engine.Time.GameTime;
            // With the boot bench the picture is of the load itself, once its bar is three quarters full (with
            // --bench-load, of the level's first drawn frame).
            if (!shotTaken && (bootBench != null ? bootBench.ShotDue(held && !engine.Scenes.ActivationArmed) : now >= _cl.ScreenshotAt))
            {
                shotTaken = true;
                SaveShot(engine, _cl.ScreenshotPath!);
            }
            if (now >= nextSeries)
            {
                SaveShot(engine, Path.Combine(_cl.ScreenshotDir!, $"shot-{seriesIndex++:0000}.png"));
                nextSeries += _cl.ScreenshotEvery!.Value;
            }
            var drawMs = watch.Elapsed.TotalMilliseconds - engineMs;
            profile?.Begin("present");
            Raylib.EndDrawing();
            profile?.EndFrame();
            if (frames == WarmUpFrames) profile?.Reset();
            frames++;

            if (bench != null && frames > WarmUpFrames && !_benchWaiting && frames > _benchTimeFrom)
            {
                // Processor time of all the process's threads (the rasteriser's too): a figure of the work a frame takes
                // that other programs on the machine disturb far less than the wall time.
                if (times.Count + timesOn.Count == 0) benchCpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
                // A turn's first frame pays for the change itself (a map or a cache made afresh): left out.
                if (_cl.BenchAb == null) times.Add(watch.Elapsed.TotalMilliseconds);
                else if ((frames - 1) % AbTurn != 0) (abOn ? timesOn : times).Add(watch.Elapsed.TotalMilliseconds);
                if (times.Count + timesOn.Count >= bench)
                {
                    var cpu = (Process.GetCurrentProcess().TotalProcessorTime - benchCpuFrom).TotalMilliseconds / Math.Max(1, times.Count + timesOn.Count - 1);
                    var what = $"scene {_cl.Scene ?? 0}{(_cl.Showcase != null ? " " + _cl.Showcase : "")}{(_cl.BenchScope ? " scoped" : "")} at {sw}x{sh}, {renderer.DrawCalls} draw calls (+{renderer.PrepassDraws} depth pre-pass), {renderer.Triangles} triangles ({renderer.LampTriangles} lamp-lit, {renderer.LampParts} parts cut by lamp reach), {renderer.Culled} culled, culling {(_cl.Culling ? "on" : "off")}, shadows {(renderer.Shadows ? $"on ({renderer.ShadowCasters} casters, {renderer.CachedShadowCasters} from the cache, cache drawn {renderer.ShadowCacheDraws} times, {renderer.ShadowDepthBits}-bit map of {renderer.ShadowResolution} texels)" : "off")}, {renderer.HandOvers} hand-overs, {renderer.OpenPixels * 100 / Math.Max(1, (long)sw * sh)}% of the screen drawn";
                    if (_cl.BenchAb != null)
                    {
                        Console.WriteLine(times.Summary($"{what}, {_cl.BenchAb} off"));
                        Console.WriteLine(timesOn.Summary($"{what}, {_cl.BenchAb} on") + FormattableString.Invariant($", cpu {cpu:0.00} ms a frame (both)"));
                    }
                    else Console.WriteLine(times.Summary(what) + FormattableString.Invariant($", cpu {cpu:0.00} ms a frame"));
                    if (renderer.Profile != null)
                    {
                        Console.WriteLine(renderer.Profile.Summary());
                        // With LP_NUM_THREADS=0 the main thread draws every pixel itself: then this is each pass's whole work.
                        Console.WriteLine(renderer.Profile.CpuSummary());
                    }
                    break;
                }
            }
            if (coldStart && frames == 2)
            {
                // The scene's first frame of play (its starts) is the second one drawn: the first shows it as built.
                var sinceStart = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
                Console.WriteLine(FormattableString.Invariant($"bench: cold start of scene {_cl.Scene}: its build {loadMs:0} ms ({loadJit.Item1} methods compiled in {loadJit.Item2:0} ms meanwhile, on any thread), process start to its second drawn frame {sinceStart:0} ms"));
                break;
            }
            if (bootBench != null)
            {
                bootBench.AfterFrame(watch.Elapsed.TotalMilliseconds, engineMs, drawMs, held && !engine.Scenes.ActivationArmed);
                if (bootBench.Done) break;
            }
            if (engine.Time.GameTime >= limit) break;
            // Paused with nobody to unpause: stop at the limit of real time instead.
            if (engine.Time.TimeScale == 0f && engine.Time.UnscaledTime > limit) break;
        }
        return 0;
    }

    /// <summary>
    /// For the bench in a level: press START, then time the level in play (a second after the start), or
    /// with --bench-scope keep the pointer held on the play view so the scope stays up (timed a second after it rises).
    /// </summary>
    private bool _benchStarted;
    private int _benchPressAt = -1;
    private int _benchTimeFrom;
    private bool _benchWaiting;

    /// <summary>A scene that waits for START (a campaign level or one with its own start button); showcases time at once.</summary>
    private static bool IsLevel(Engine engine) =>
        engine.FindObjectOfType<Grimscope.UI.MissionController>() != null || engine.FindObjectOfType<Grimscope.Utilities.StartButton>() != null;

    /// <summary>Frames the bench waits for a START to take presses before it times the scene as it is.</summary>
    private const int BenchStartPatience = 600;

    private void BenchPlay(Engine engine, int frame, int width, int height)
    {
        if (engine.InputSource is not Runtime.Input.ScriptedInput input)
        {
            input = new Runtime.Input.ScriptedInput();
            engine.InputSource = input;
        }
        // The briefing's START (or a level's own start button) once it is there, then the press that raises the scope.
        if (!_benchStarted)
        {
            _benchWaiting = true;
            var start = engine.FindObjectOfType<Grimscope.UI.MissionController>() is { Group.Interactable: true } briefing ? briefing.StartButtonWidget
                : engine.FindObjectOfType<Grimscope.Utilities.StartButton>()?.GetComponent<Runtime.UI.Button>();
            if (start is { IsLive: true } || frame >= BenchStartPatience)
            {
                if (start is { IsLive: true }) start.Click();
                _benchStarted = true;
                _benchWaiting = false;
                _benchPressAt = _cl.BenchScope ? frame + 30 : -1;
                _benchTimeFrom = frame + (_cl.BenchScope ? 90 : 60);
            }
        }
        if (frame == _benchPressAt) input.Press(new System.Numerics.Vector2(width * 0.5f, height * 0.5f));
    }

    private void PlaceWindow()
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        // Some drivers report 0 for a monitor they cannot describe: assume a small laptop screen.
        if (mw <= 0 || mh <= 0) (mw, mh) = (1366, 768);
        var remembered = _cl.Window == null ? WindowPlacement.Load(_dataDir) : null;
        _placementRemembered = remembered != null;
        var place = WindowPlacement.Choose(_cl.Window, remembered, mw, mh);
        Raylib.SetWindowMinSize(Math.Min(WindowPlacement.MinWidth, place.Width), Math.Min(WindowPlacement.MinHeight, place.Height));
        Raylib.SetWindowSize(place.Width, place.Height);
        var origin = Raylib.GetMonitorPosition(monitor);
        var x = place.X ?? (int)origin.X + Math.Max(0, (mw - place.Width) / 2);
        var y = place.Y ?? (int)origin.Y + Math.Max(0, (mh - place.Height) / 2);
        Raylib.SetWindowPosition(x, y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        AwaitFramebufferSize(place.Width, place.Height);
        _windowed = new WindowRect(place.Width, place.Height, x, y);
    }

    /// <summary>
    /// The window system applies a resize later, and until its event arrives the GL viewport keeps the
    /// old size: the first frame would be drawn into the small opening window's corner. Waits for that
    /// event for a moment; a window manager that refuses the size just leaves the wait early.
    /// </summary>
    private static void AwaitFramebufferSize(int width, int height)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 500)
        {
            Raylib.PollInputEvents();
            if (Raylib.IsWindowResized() || (Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height)) break;
            Thread.Sleep(2);
        }
        // The GL drawable takes its new size at the next buffer swap; without this blank frame the
        // game's first frame would still be drawn into the old size.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    private static WindowRect CurrentRect()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowRect(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y);
    }

    /// <summary>F11: a borderless window over the whole monitor (no mode switch), and back to the last window.</summary>
    private void ToggleFullscreen()
    {
        var wasFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Raylib.ToggleBorderlessWindowed();
        if (wasFull && _windowed.Width > 0)
        {
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            if (_windowed.X is { } x && _windowed.Y is { } y) Raylib.SetWindowPosition(x, y);
        }
    }

    /// <summary>The last windowed size and place, for the next start; a one-off --window size is not kept.</summary>
    private void RememberPlacement()
    {
        if (_cl.Window != null || _windowed.Width <= 0) return;
        if (!WindowPlacement.Save(_dataDir, _windowed, out var error))
            Console.Error.WriteLine($"grimscope: warning: could not remember the window's place: {error}");
    }

    private static void SaveShot(Engine engine, string path)
    {
        if (Screenshot.Save(path, out var error)) engine.Log.Info($"screenshot {path} at {engine.Time.GameTime:0.00} s");
        else engine.Log.Warning($"screenshot failed: {error}");
    }
}
