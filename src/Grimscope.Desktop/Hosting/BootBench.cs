using System.Diagnostics;
using System.Globalization;
using Grimscope.Runtime;
using Grimscope.UI.MainMenu;

namespace Grimscope.Desktop.Hosting;

/// <summary>
/// <c>--bench-boot</c>: from the process's start to the first drawn frame of the main menu (through the
/// boot scene and its logo) and to the first frame at which the campaign button takes a press; then,
/// half a second later, presses it (or, with <c>--bench-load N</c>, loads scene N the way the menu does:
/// a campaign level through the campaign button resuming it, a trial mode through the trial choice) and
/// records the longest frame while the level loads in the background, through its activation up to
/// and with the level's first frame (and, apart, the longest of the level's own frames in its first second). Prints one "bench:" line and ends the run. The longest frame is told apart
/// into the engine step, the drawing and the rest (present and frame pacing), with the collections and
/// the methods compiled in it, so a stall points at its cause.
/// </summary>
internal sealed class BootBench
{
    private const int MenuIndex = 2;

    /// <summary>Frames of the new scene still watched after it activated: its first second at 60 fps.</summary>
    private const int FramesAfterActivation = 60;

    /// <summary>The level's frames printed pass by pass with --profile: the first, and a few after it to compare.</summary>
    private const int ProfiledFrames = 3;

    private readonly Engine _engine;
    private readonly int? _load;
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private double? _firstMenuMs;
    private double? _interactiveMs;
    private double _pressAt = double.PositiveInfinity;
    private bool _loading;
    private int _loadFrames;
    private int _activatedAt = -1;
    private int _loadedScene = -1;
    private int _activationFrames;
    private Split _longest;
    private Split _longestBefore;
    private double _longestAfter;
    private Split _longestAfterSplit;
    private int _longestAfterAt;
    private bool _longestBeforeActivating;
    private bool _heldLastFrame;
    private readonly FrameTimes _after = new();
    private int _longestFrame;
    private readonly int[] _gcAtStart = new int[3];
    private int[] _gcBefore = new int[3];
    private long _jitBefore;
    private double _jitMsBefore;
    private double _cpuBefore;
    private long _startTicks;
    private double _pauseBefore;
    private int _unrehearsed;
    private int _framesWhileActivating;
    private int _playedBeforeDrawn;
    private readonly Grimscope.Runtime.Rendering.IFrameProfileReport? _profile;
    private readonly List<string> _firstFrames = new();
    private readonly Rendering.SceneRenderer? _renderer;

    public BootBench(Engine engine, int? load)
    {
        _engine = engine;
        _load = load;
        _profile = engine.Services.TryGet<Grimscope.Runtime.Rendering.IFrameProfileReport>();
        _renderer = engine.Services.TryGet<Rendering.SceneRenderer>();
        // A player resuming that level: the campaign button opens (and warms up) the stored scene.
        if (load >= MenuSceneLoader.FirstCampaignIndex) engine.Prefs.SetInt(MenuSceneLoader.LastSceneKey, load.Value);
    }

    public bool Done { get; private set; }

    /// <summary>
    /// Whether this frame (<paramref name="held"/>: it shows the held picture of the load) is the one to take a
    /// screenshot of: with --bench-load, the level's first drawn frame; else a frame of the load with its bar at
    /// least three quarters full.
    /// </summary>
    public bool ShotDue(bool held) => _loading && (_load != null
        ? !held && _engine.Scenes.ActiveSceneIndex != MenuIndex && _activatedAt < 0
        : _engine.Scenes.IsActivating && MenuSceneLoader.Progress(_engine) >= 0.75f);

    private double SinceStartMs => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    /// <summary>One frame's time, its parts and what the runtime did in it.</summary>
    private record struct Split(double TotalMs, double EngineMs, double DrawMs, int Gen0, int Gen1, int Gen2, double PauseMs, long Jitted, double JitMs, double CpuMs);

    /// <summary>Before each frame: the runtime's counters, so the frame's own share can be told.</summary>
    public void BeforeFrame()
    {
        for (var g = 0; g < 3; g++) _gcBefore[g] = GC.CollectionCount(g);
        _pauseBefore = GC.GetTotalPauseDuration().TotalMilliseconds;
        _jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _jitMsBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        _cpuBefore = ThreadClock.Milliseconds();
        _startTicks = Stopwatch.GetTimestamp();
        // With --profile, each frame of the load is profiled on its own: the level's first frames are printed pass by pass.
        if (_loading) _profile?.TakeSummary();
    }

    /// <summary>After each drawn frame, with the time it took, its engine and drawing parts, and whether it showed the held picture of a load.</summary>
    public void AfterFrame(double frameMs, double engineMs, double drawMs, bool held)
    {
        var scene = _engine.Scenes.ActiveSceneIndex;
        if (_loading)
        {
            var split = new Split(frameMs, engineMs, drawMs,
                GC.CollectionCount(0) - _gcBefore[0], GC.CollectionCount(1) - _gcBefore[1], GC.CollectionCount(2) - _gcBefore[2], GC.GetTotalPauseDuration().TotalMilliseconds - _pauseBefore,
                System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitBefore,
                System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds - _jitMsBefore,
                ThreadClock.Milliseconds() - _cpuBefore);
            _loadFrames++;
            if (Environment.GetEnvironmentVariable("GRIMSCOPE_BENCH_FRAMES") == "1")
                Console.Error.WriteLine(FormattableString.Invariant($"frame {_loadFrames}: {split.TotalMs:0.0} ms (main thread's cpu {split.CpuMs:0.0}) engine {split.EngineMs:0.0} draw {split.DrawMs:0.0} gc {split.Gen0}/{split.Gen1} (paused {split.PauseMs:0.0} ms) jit {split.Jitted} in {split.JitMs:0.0} ms draws {_renderer?.DrawCalls}+{_renderer?.PrepassDraws} triangles {_renderer?.Triangles} activating {_engine.Scenes.IsActivating} held {held} scene {scene} bar {MenuSceneLoader.Progress(_engine):0.00} clock {_startTicks / (double)Stopwatch.Frequency:0.000000} to {Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency:0.000000}"));
            var live = scene != MenuIndex && !held;
            // The engine's frames stand still while a paced activation runs.
            if (_engine.Scenes.IsActivating) _framesWhileActivating = _engine.Time.FrameCount;
            if (live && _activatedAt >= 0)
            {
                // The level's own frames: its drawing, not the load's.
                if (split.TotalMs > _longestAfter) (_longestAfter, _longestAfterSplit, _longestAfterAt) = (split.TotalMs, split, _loadFrames - _activatedAt);
                _after.Add(split.TotalMs);
                if (_profile != null && _loadFrames - _activatedAt < ProfiledFrames)
                    _firstFrames.Add(FormattableString.Invariant($"bench: level frame {_loadFrames - _activatedAt}: {split.TotalMs:0.0} ms (main thread's cpu {split.CpuMs:0.0} ms), {_profile.TakeSummary()}"));
            }
            else if (split.TotalMs > _longest.TotalMs)
            {
                _longest = split;
                _longestFrame = _loadFrames;
            }
            if (!live)
            {
                // The held frames after the activation: the one it went live in, then the scene's first frame of play.
                if (held && scene != MenuIndex && !_engine.Scenes.IsActivating && _profile != null)
                    _firstFrames.Add(FormattableString.Invariant($"bench: held frame after going live: {split.TotalMs:0.0} ms (main thread's cpu {split.CpuMs:0.0} ms, collections pausing it {split.PauseMs:0.0} ms), {_profile.TakeSummary()}"));
                if (split.TotalMs > _longestBefore.TotalMs)
                {
                    _longestBefore = split;
                    _longestBeforeActivating = held || _heldLastFrame;
                }
                _heldLastFrame = held;
                return;
            }
            if (_activatedAt < 0)
            {
                _activatedAt = _loadFrames;
                _loadedScene = scene;
                _activationFrames = _engine.Scenes.ActivationFrames;
                _playedBeforeDrawn = _engine.Time.FrameCount - _framesWhileActivating;
                _unrehearsed = _engine.Services.TryGet<Rendering.SceneRenderer>()?.UnrehearsedBatches ?? -1;
                if (_profile != null) _firstFrames.Add(FormattableString.Invariant($"bench: level frame 0: {split.TotalMs:0.0} ms (main thread's cpu {split.CpuMs:0.0} ms), {_profile.TakeSummary()}"));
            }
            if (_loadFrames - _activatedAt < FramesAfterActivation) return;
            Done = true;
            foreach (var line in _firstFrames) Console.WriteLine(line);
            var l = _longest;
            var where = _longestFrame < _activatedAt ? $"{_activatedAt - _longestFrame} before the level's first frame" : "the level's first frame";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: boot to first menu frame {_firstMenuMs:0} ms, to interactive menu {_interactiveMs:0} ms (logo {Managers.LoadingManager.BootSeconds:0.#} s included); background load of scene {_loadedScene}: {_activatedAt} frames from the press to the level's first frame ({_activationFrames} of them activating; {_unrehearsed} batches of its first frame not rehearsed; first drawn at its frame of play {_playedBeforeDrawn}), longest {l.TotalMs:0.0} ms ({where}: main thread's cpu {l.CpuMs:0.0} ms, engine {l.EngineMs:0.0} ms, drawing {l.DrawMs:0.0} ms, rest {l.TotalMs - l.EngineMs - l.DrawMs:0.0} ms, collections {l.Gen0}/{l.Gen1}/{l.Gen2} pausing it {l.PauseMs:0.0} ms, {l.Jitted} methods compiled on the main thread in {l.JitMs:0.0} ms), longest before the level's first frame {_longestBefore.TotalMs:0.0} ms ({(_longestBeforeActivating ? "activating" : "loading")}: main thread's cpu {_longestBefore.CpuMs:0.0} ms, engine {_longestBefore.EngineMs:0.0} ms, drawing {_longestBefore.DrawMs:0.0} ms, collections {_longestBefore.Gen0}/{_longestBefore.Gen1}/{_longestBefore.Gen2}); then the level's own frames, its first second: median {_after.Percentile(0.5):0.0} ms, longest {_longestAfter:0.0} ms (its frame {_longestAfterAt}: main thread's cpu {_longestAfterSplit.CpuMs:0.0} ms, engine {_longestAfterSplit.EngineMs:0.0} ms, drawing {_longestAfterSplit.DrawMs:0.0} ms, collections pausing it {_longestAfterSplit.PauseMs:0.0} ms); collections during the load {GC.CollectionCount(0) - _gcAtStart[0]}/{GC.CollectionCount(1) - _gcAtStart[1]}/{GC.CollectionCount(2) - _gcAtStart[2]}"));
            return;
        }
        if (scene != MenuIndex) return;
        _firstMenuMs ??= SinceStartMs;
        if (_interactiveMs == null)
        {
            if (_engine.FindObjectOfType<CampaignButton>() is not { IsLive: true } button || !button.CanBePressed) return;
            _interactiveMs = SinceStartMs;
            _pressAt = _engine.Time.UnscaledTime + 0.5;
            return;
        }
        if (_engine.Time.UnscaledTime < _pressAt) return;
        if (_load is int mode && mode < MenuSceneLoader.FirstCampaignIndex)
        {
            var trial = _engine.FindObjectOfType<TrialModeSelection>(includeInactive: true);
            if (trial == null) throw new InvalidOperationException("the menu has no trial-mode choice to load from");
            if (mode == TrialModeSelection.ZombieHuntIndex) trial.OpenZombieHunt();
            else trial.OpenShootingRange();
        }
        else
        {
            _engine.FindObjectOfType<CampaignButton>()?.LoadScene();
        }
        for (var g = 0; g < 3; g++) _gcAtStart[g] = GC.CollectionCount(g);
        _loading = true;
    }
}
