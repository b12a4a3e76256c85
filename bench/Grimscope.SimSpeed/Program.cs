using System.Diagnostics;
using System.Globalization;
using Grimscope.Content;
using Grimscope.Runtime.Hosting;

// Headless simulation speed of one campaign level, played the way `--headless --scene N --autopilot
// --quit-after S` plays it: a fresh data folder (SQLite settings, the in-process backend, the analytics
// journal), the autopilot through the pointer, 60 Hz frames, on through the panels and whatever the
// win or loss loads next, until S seconds of game time have passed. Prints one table row; the load
// (scene build) is timed apart from the play.
// With --profile it also lists where the frame time went (by phase, system and component type).
// --fps F plays at F frames a second (--uneven: each frame 0.6 to 1.4 times as long, as a busy desktop
// gives them) and --until-end stops at the level's first end and tells how it ended: a check of the game
// at a low frame rate rather than a speed figure.
// Usage: Grimscope.SimSpeed --scene N [--seconds S] [--seed N] [--fps F] [--uneven] [--until-end] [--profile] [--header]

var scene = -1;
var seconds = 60f;
var seed = 1;
var profile = false;
var fps = 60f;
var uneven = false;
var untilEnd = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--scene": scene = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--profile": profile = true; break;
        case "--fps": fps = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--uneven": uneven = true; break;
        case "--until-end": untilEnd = true; break;
        case "--header":
            Console.WriteLine("| level | load ms | sim s | wall s | x real time | game thread cpu s | x real time on cpu | frames | GC gen0/1/2 | alloc MB |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            return 0;
        default:
            Console.Error.WriteLine($"simspeed: unknown option {args[i]}");
            return 2;
    }
}
if (scene < 0)
{
    Console.Error.WriteLine("usage: Grimscope.SimSpeed --scene N [--seconds S] [--seed N] [--fps F] [--uneven] [--until-end] [--profile] [--header]");
    return 2;
}

var data = Directory.CreateTempSubdirectory("grimscope-simspeed-");
try
{
    var engine = GameSetup.CreateEngine(new GameSetupOptions
    {
        DataDir = data.FullName,
        Seed = seed,
        Headless = true,
        Log = new Grimscope.Runtime.Platform.GameLog(TextWriter.Null, echo: false),
    });
    using var host = new HeadlessHost(engine, 1f / fps);
    if (uneven)
    {
        var jitter = new Random(seed);
        host.AfterFrame += _ => host.FrameTime = 1f / fps * (0.6f + 0.8f * jitter.NextSingle());
    }
    engine.InputSource = new Grimscope.Content.Autopilot.Autopilot(engine);
    var load = Stopwatch.StartNew();
    host.LoadScene(scene);
    load.Stop();
    var gc0 = GC.CollectionCount(0);
    var gc1 = GC.CollectionCount(1);
    var gc2 = GC.CollectionCount(2);
    var alloc = GC.GetTotalAllocatedBytes(precise: true);
    var frames = 0;
    string? ended = null;
    var bitten = 0;
    // The first frame starts the level's components (and its event bus) before anyone listens.
    host.Step();
    var startGame = engine.Time.UnscaledTime;
    var bus = Grimscope.Managers.EventManager.Instance;
    bus.ONLevelEnd += won => ended ??= won ? "won" : "lost";
    bus.ONMissionBriefing += f => ended ??= "won, flags " + string.Join("", f);
    bus.ONNeckBite += _ => bitten++;
    var deaths = 0;
    var zombies = 0;
    var headshots = 0;
    bus.ONZombieDeath += _ => deaths++;
    bus.ONSendZombieCount += n => zombies = n;
    bus.ONHeadShot += _ => headshots++;
    if (profile) engine.Profile = new Grimscope.Runtime.SimulationProfile();
    var threadCpu = ThreadCpuSeconds();
    var play = Stopwatch.StartNew();
    while (!engine.QuitRequested && engine.Time.GameTime < seconds)
    {
        host.Step();
        frames++;
        if (engine.Time.TimeScale == 0f && engine.Time.UnscaledTime > seconds) break;
        if (untilEnd && ended != null) break;
    }
    play.Stop();
    if (untilEnd)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {scene} seed {seed} at {fps:0} fps{(uneven ? " uneven" : "")}: {ended ?? "not over"} after {engine.Time.GameTime:0.0} s, {bitten} bites, {deaths} of {zombies} dead, {headshots} headshots, {((Grimscope.Content.Autopilot.Autopilot)engine.InputSource).ShotsTaken} shots"));
        return 0;
    }
    var gameThread = ThreadCpuSeconds() - threadCpu;
    var allocMb = (GC.GetTotalAllocatedBytes(precise: true) - alloc) / (1024.0 * 1024.0);
    var sim = engine.Time.UnscaledTime - startGame;
    var wall = play.Elapsed.TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {scene} | {load.Elapsed.TotalMilliseconds:0} | {sim:0.0} | {wall:0.00} | {sim / wall:0.0} | {gameThread:0.00} | {sim / gameThread:0.0} | {frames} | {GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2} | {allocMb:0} |"));
    if (engine.Profile != null)
    {
        Console.WriteLine("| where | ms | % of play | calls |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var (name, ms, calls) in engine.Profile.Entries().Take(40))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {ms:0.0} | {100 * ms / play.Elapsed.TotalMilliseconds:0.0} | {calls} |"));
    }
    return 0;
}
finally
{
    try { data.Delete(recursive: true); } catch (IOException) { }
}

// Time the game's own thread spent on a core (Linux schedstat, in ns): what the play cost, apart from the
// time other work on the machine held the core. NaN where there is no such file.
static double ThreadCpuSeconds()
{
    try { return long.Parse(File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0], CultureInfo.InvariantCulture) / 1e9; }
    catch (IOException) { return double.NaN; }
}
