/*
 * Picks the formula Synth.Shape applies to a phase.
 */
namespace Grimscope.Runtime.Audio;

public enum Waveform
{
    /// <summary>
    /// Also Synth.Shape's fallback for unlisted values.
    /// </summary>
    Sine,
    Square,
    Saw,
    Triangle,
}
