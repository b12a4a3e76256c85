namespace Grimscope.Content.Autopilot;

public sealed partial class Autopilot
{
    private bool DecideTrial() => false;
}
