using System.Diagnostics;
using System.Globalization;
using Grimscope.Runtime;
using Grimscope.UI.MainMenu;

namespace Grimscope.Desktop.Hosting;

/// <summary>
/// <c>--bench-boot</c>: from the process's start to the first drawn frame of the main menu (through the
/// boot scene and its logo) and to the first frame at which the campaign button takes a press; then,
/// half a second later, presses it and records the longest frame while the level loads in the
/// background, up to the level's first frame. Prints one "bench:" line and ends the run.
/// </summary>
internal sealed class BootBench
{
    private const int MenuIndex = 2;
    private readonly Engine _engine;
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private double? _firstMenuMs;
    private double? _interactiveMs;
    private double _pressAt = double.PositiveInfinity;
    private bool _loading;
    private double _longestLoadFrameMs;
    private int _loadFrames;

    public BootBench(Engine engine) => _engine = engine;

    public bool Done { get; private set; }

    private double SinceStartMs => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    /// <summary>After each drawn frame, with the time it took.</summary>
    public void AfterFrame(double frameMs)
    {
        var scene = _engine.Scenes.ActiveSceneIndex;
        if (_loading)
        {
            _longestLoadFrameMs = Math.Max(_longestLoadFrameMs, frameMs);
            _loadFrames++;
            if (scene == MenuIndex) return;
            Done = true;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench: boot to first menu frame {_firstMenuMs:0} ms, to interactive menu {_interactiveMs:0} ms (logo {Managers.LoadingManager.BootSeconds:0.#} s included); background load of scene {scene}: {_loadFrames} frames, longest {_longestLoadFrameMs:0.0} ms"));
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
        _engine.FindObjectOfType<CampaignButton>()?.LoadScene();
        _loading = true;
    }
}
