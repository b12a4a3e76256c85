namespace Grimscope.Content;

/// <summary>How a host wants the game set up.</summary>
public sealed class GameSetupOptions
{
    /// <summary>The game's data folder; null resolves the usual place.</summary>
    public string? DataDir { get; init; }

    /// <summary>Keep settings in memory only (tests).</summary>
    public bool InMemoryPrefs { get; init; }

    public int? Seed { get; init; }

    /// <summary>Headless runs use a manual clock that moves with the frames.</summary>
    public bool Headless { get; init; }

    /// <summary>Which showcase the desktop test rig slot (scene 1) builds: "rendering" (default), "physics", "ui", "crowd", "zombie", "zombie-far" or "rifle".</summary>
    public string? Showcase { get; init; }

    /// <summary>Backend server address; null runs the backend in-process.</summary>
    public string? BackendUrl { get; init; }

    public Grimscope.Runtime.Platform.GameLog? Log { get; init; }

    /// <summary>The backend to use instead of the configured one (tests).</summary>
    public Grimscope.Managers.Backend.IBackendTransport? Backend { get; init; }

    /// <summary>Where analytics go; null keeps them in memory.</summary>
    public Grimscope.Runtime.Platform.IAnalyticsService? Analytics { get; init; }
}
