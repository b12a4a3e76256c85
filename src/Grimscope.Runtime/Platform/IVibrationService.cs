namespace Grimscope.Runtime.Platform;

/// <summary>Device vibration. Desktops have none; the calls are counted so tests can see them.</summary>
public interface IVibrationService
{
    void Initialize();
    void Vibrate(int milliseconds);

    /// <summary>The short double buzz of a refused action.</summary>
    void VibrateRefusal();
}

public sealed class NoVibration : IVibrationService
{
    public bool Initialized { get; private set; }
    public int Pulses { get; private set; }
    public int Refusals { get; private set; }

    public void Initialize() => Initialized = true;
    public void Vibrate(int milliseconds) => Pulses++;
    public void VibrateRefusal() => Refusals++;
}
