namespace Grimscope.Runtime.Tweens;

public enum LoopKind
{
    /// <summary>Plays once.</summary>
    None,
    /// <summary>There and back; a loop count counts back-and-forth cycles.</summary>
    PingPong,
    /// <summary>Jumps back to the start and plays again; a loop count counts plays.</summary>
    Restart,
}
