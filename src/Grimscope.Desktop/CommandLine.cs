using System.Globalization;

namespace Grimscope.Desktop;

/// <summary>The game's command-line options. Bad input gives a usage error; the caller exits with status 2.</summary>
public sealed class CommandLine
{
    public const string Usage =
        "usage: grimscope [--data-dir DIR] [--scene N] [--headless] [--quit-after SECONDS] [--seed N]\n" +
        "                 [--window WxH] [--screenshot PATH --at SECONDS] [--screenshot-every SECONDS --screenshot-dir DIR]\n" +
        "                 [--autopilot] [--backend URL] [--showcase NAME] [--bench-frames N [--profile] [--bench-scope] [--bench-ab SWITCH]]\n" +
        "                 [--shadows on|off] [--culling on|off] [--shadow-cache on|off] [--grouping on|off] [--lamp-split on|off] [--fixed-step] [--export-sounds DIR]\n" +
        "                 [--bench-boot [--bench-load N]] [--paced-loads on|off] [--rehearse-loads on|off]\n" +
        "                 [--shadow-reach on|off] [--shadow-depth16 on|off] [--flush-while-shading on|off]";

    public string? DataDir { get; private set; }
    public int? Scene { get; private set; }
    public bool Headless { get; private set; }
    public float? QuitAfter { get; private set; }
    public int? Seed { get; private set; }
    public (int Width, int Height)? Window { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public float? ScreenshotAt { get; private set; }
    public float? ScreenshotEvery { get; private set; }
    public string? ScreenshotDir { get; private set; }
    public bool Autopilot { get; private set; }
    public string? BackendUrl { get; private set; }
    public string? Showcase { get; private set; }

    /// <summary>Runs this many frames as fast as possible and prints frame-time figures.</summary>
    public int? BenchFrames { get; private set; }

    /// <summary>Times the boot to the menu and the menu's background load of the campaign, then exits.</summary>
    public bool BenchBoot { get; private set; }

    /// <summary>With the boot bench: the scene the menu loads in the background (a campaign level or a trial mode), instead of the campaign button's.</summary>
    public int? BenchLoad { get; private set; }

    /// <summary>With the bench: also the time of each pass of the frame.</summary>
    public bool Profile { get; private set; }

    /// <summary>Frustum culling of renderers per camera (on unless turned off, to measure what it saves).</summary>
    public bool Culling { get; private set; } = true;

    /// <summary>The still shadow casters' depth kept in a cache (on unless turned off; see the renderer's switch).</summary>
    public bool ShadowCache { get; private set; } = true;

    private readonly Dictionary<string, bool> _switches = new();

    /// <summary>The other renderer switches given (<see cref="Rendering.RendererSwitches"/>), by name; the rest keep the renderer's defaults.</summary>
    public IReadOnlyDictionary<string, bool> Switches => _switches;

    /// <summary>Small meshes drawn alone grouped into one draw per material (on unless turned off, to measure what it saves).</summary>
    public bool Grouping { get; private set; } = true;

    /// <summary>Large lit meshes drawn as parts cut by lamp reach (on unless turned off, to compare).</summary>
    public bool LampSplit { get; private set; } = true;


    /// <summary>Background loads activate a slice per frame (on unless turned off, to measure what it saves).</summary>
    public bool PacedLoads { get; private set; } = true;

    /// <summary>A paced load rehearses the new scene's first frame before it goes live (off only to measure what that saves).</summary>
    public bool RehearseLoads { get; private set; } = true;

    /// <summary>Real-time shadows of the main light, the graphics quality setting (null: the stored choice, else on).</summary>
    public bool? Shadows { get; private set; }

    /// <summary>
    /// With the bench: a renderer switch (<see cref="Rendering.RendererSwitches"/>) turned off and on in turns of a few
    /// frames, each side timed apart, so that what other programs take from the machine falls on both alike.
    /// </summary>
    public string? BenchAb { get; private set; }

    /// <summary>With the bench: hold the scope up while timing (the level is started first).</summary>
    public bool BenchScope { get; private set; }

    /// <summary>Each drawn frame advances the game by 1/60 s whatever the wall time: screenshots on a slow machine show what 60 fps would.</summary>
    public bool FixedStep { get; private set; }

    /// <summary>Writes every synthesised sound as a WAV file into this folder, then exits.</summary>
    public string? ExportSoundsDir { get; private set; }

    /// <summary>
    /// Parses <paramref name="args"/>; on failure returns null and sets <paramref name="error"/>.
    /// <paramref name="sceneCount"/> is the number of scenes in the build: --scene must name one of them.
    /// </summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error, int sceneCount = int.MaxValue)
    {
        var cl = new CommandLine();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--data-dir": cl.DataDir = NonEmpty(a, Value()); break;
                    case "--scene": cl.Scene = NonNegativeInt(a, Value()); break;
                    case "--headless": cl.Headless = true; break;
                    case "--quit-after": cl.QuitAfter = PositiveSeconds(a, Value()); break;
                    case "--seed": cl.Seed = Int(a, Value()); break;
                    case "--window": cl.Window = Size(a, Value()); break;
                    case "--screenshot": cl.ScreenshotPath = NonEmpty(a, Value()); break;
                    case "--at": cl.ScreenshotAt = NonNegativeSeconds(a, Value()); break;
                    case "--screenshot-every": cl.ScreenshotEvery = PositiveSeconds(a, Value()); break;
                    case "--screenshot-dir": cl.ScreenshotDir = NonEmpty(a, Value()); break;
                    case "--autopilot": cl.Autopilot = true; break;
                    case "--backend": cl.BackendUrl = Url(a, Value()); break;
                    case "--showcase": cl.Showcase = NonEmpty(a, Value()); break;
                    case "--bench-frames": cl.BenchFrames = PositiveInt(a, Value()); break;
                    case "--profile": cl.Profile = true; break;
                    case "--bench-boot": cl.BenchBoot = true; break;
                    case "--bench-load": cl.BenchLoad = NonNegativeInt(a, Value()); break;
                    case "--culling": cl.Culling = OnOff(a, Value()); break;
                    case "--shadow-cache": cl.ShadowCache = OnOff(a, Value()); break;
                    case "--grouping": cl.Grouping = OnOff(a, Value()); break;
                    case "--lamp-split": cl.LampSplit = OnOff(a, Value()); break;
                    case "--shadows": cl.Shadows = OnOff(a, Value()); break;
                    case "--paced-loads": cl.PacedLoads = OnOff(a, Value()); break;
                    case "--rehearse-loads": cl.RehearseLoads = OnOff(a, Value()); break;
                    case "--bench-scope": cl.BenchScope = true; break;
                    case "--bench-ab": cl.BenchAb = Switch(a, Value()); break;
                    case "--fixed-step": cl.FixedStep = true; break;
                    case "--export-sounds": cl.ExportSoundsDir = NonEmpty(a, Value()); break;
                    case var other when other.StartsWith("--", StringComparison.Ordinal) && Rendering.RendererSwitches.Exists(other[2..]):
                        cl._switches[other[2..]] = OnOff(a, Value());
                        break;
                    default: throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        if (cl.ScreenshotPath != null && cl.ScreenshotAt == null) cl.ScreenshotAt = 0f;
        if (cl.Scene >= sceneCount) error = $"--scene: {cl.Scene} is past the last scene of the build ({sceneCount - 1})";
        else if (cl.BenchLoad >= sceneCount) error = $"--bench-load: {cl.BenchLoad} is past the last scene of the build ({sceneCount - 1})";
        else if (cl.BenchLoad is < 3) error = "--bench-load: the menu loads a trial mode (3, 4) or a campaign level (5 and on)";
        else if (cl.BenchLoad != null && !cl.BenchBoot) error = "--bench-load needs --bench-boot";
        else if (cl.BenchAb != null && cl.BenchFrames == null) error = "--bench-ab needs --bench-frames N";
        else if (cl.ScreenshotAt != null && cl.ScreenshotPath == null) error = "--at needs --screenshot PATH";
        else if (cl.ScreenshotEvery != null && cl.ScreenshotDir == null) error = "--screenshot-every needs --screenshot-dir DIR";
        else if (cl.ScreenshotDir != null && cl.ScreenshotEvery == null) error = "--screenshot-dir needs --screenshot-every SECONDS";
        return error == null ? cl : null;
    }

    private static string NonEmpty(string option, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new FormatException($"{option} needs a non-empty value") : v;

    private static string Switch(string option, string v) =>
        Rendering.RendererSwitches.Exists(v) ? v : throw new FormatException($"{option}: '{v}' is not one of {string.Join(", ", Rendering.RendererSwitches.Names)}");

    private static bool OnOff(string option, string v) => v switch
    {
        "on" => true,
        "off" => false,
        _ => throw new FormatException($"{option}: '{v}' is neither on nor off"),
    };

    private static int Int(string option, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"{option}: '{v}' is not a whole number");

    private static int NonNegativeInt(string option, string v)
    {
        var n = Int(option, v);
        return n >= 0 ? n : throw new FormatException($"{option}: '{v}' must not be negative");
    }

    private static int PositiveInt(string option, string v)
    {
        var n = Int(option, v);
        return n > 0 ? n : throw new FormatException($"{option}: '{v}' must be more than 0");
    }

    private static float NonNegativeSeconds(string option, string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0f && float.IsFinite(s)
            ? s : throw new FormatException($"{option}: '{v}' is not a number of seconds");

    private static float PositiveSeconds(string option, string v)
    {
        var s = NonNegativeSeconds(option, v);
        return s > 0f ? s : throw new FormatException($"{option}: '{v}' must be more than 0");
    }

    private static (int, int) Size(string option, string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 160 && h >= 160 && w <= 8192 && h <= 8192)
            return (w, h);
        throw new FormatException($"{option}: '{v}' is not a size like 540x960");
    }

    private static string Url(string option, string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? v.TrimEnd('/') : throw new FormatException($"{option}: '{v}' is not an http(s) address");
}
