namespace Grimscope.Runtime.Platform;

public enum RuntimePlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Android,
    IPhone,
    Headless,
}

/// <summary>Application settings the game reads or sets: frame rate, platform, screen size.</summary>
public sealed class AppSettings
{
    /// <summary>Frames per second the host aims for; -1 for the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public RuntimePlatform Platform { get; set; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop : RuntimePlatform.LinuxDesktop;

    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>Screen (window) size in pixels; the host keeps it current.</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>What the player asked for; the desktop host applies changes at the start of the next frame.</summary>
    public bool Fullscreen { get; set; }

    public bool VSync { get; set; }

    /// <summary>The windowed size asked for, or null to leave the window as it is.</summary>
    public (int Width, int Height)? RequestedWindowSize { get; set; }
}
