using Grimscope.Runtime;
using Grimscope.Runtime.Platform;

namespace Grimscope.Utilities;

/// <summary>The two vibrations the interface uses: a short pop on a press, and the refusal buzz.</summary>
public static class VibrateController
{
    /// <summary>Pops for 50 ms on phones; desktops have no motor.</summary>
    public static void VibrateSinglePop()
    {
        var engine = Engine.Current;
        if (!engine.App.IsMobilePlatform) return;
        engine.Services.TryGet<IVibrationService>()?.Vibrate(50);
    }

    /// <summary>The refusal pattern; the service itself knows whether the device can play it.</summary>
    public static void VibrateSingleNope() => Engine.Current.Services.TryGet<IVibrationService>()?.VibrateRefusal();
}
