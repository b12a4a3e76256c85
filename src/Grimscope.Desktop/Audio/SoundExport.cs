using Grimscope.Content;
using Grimscope.Content.Sounds;
using Grimscope.Runtime.Audio;
using Grimscope.Runtime.Hosting;

namespace Grimscope.Desktop.Audio;

/// <summary>
/// --export-sounds DIR: every synthesised clip as a WAV file (16-bit mono at the clips' own rate), and
/// one minute of Elm Street played by the autopilot as the player would hear it, mixed headless by the
/// engine's own mixer, so that the sound can be measured (sox, an editor) and heard without a sound card.
/// </summary>
public static class SoundExport
{
    public const int MixRate = 44100;
    public const string LevelMixName = "level-6-autopilot-minute.wav";
    public const int MixLevel = 6;

    /// <summary>Writes the files; returns the paths written. An unwritable folder throws IOException or UnauthorizedAccessException.</summary>
    public static IReadOnlyList<string> Export(string dir, float mixSeconds = 60f, int seed = 1)
    {
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        foreach (var clip in SoundLibrary.All)
        {
            var path = Path.Combine(dir, clip.Name + ".wav");
            WavFile.Write(path, clip.Samples, clip.SampleRate);
            written.Add(path);
        }
        var mixPath = Path.Combine(dir, LevelMixName);
        WavFile.Write(mixPath, MixLevel6(mixSeconds, seed), MixRate);
        written.Add(mixPath);
        return written;
    }

    /// <summary>The engine's mix of the level under the autopilot, <paramref name="seconds"/> long, one frame's samples per 60 Hz step.</summary>
    public static float[] MixLevel6(float seconds, int seed = 1)
    {
        var engine = GameSetup.CreateEngine(new GameSetupOptions { InMemoryPrefs = true, Headless = true, Seed = seed, Log = new(echo: false) });
        using var host = new HeadlessHost(engine);
        // The minute stays on the level: the autopilot leaves the won level's result up rather than moving on.
        engine.InputSource = new Content.Autopilot.Autopilot(engine) { PressesContinue = false };
        host.LoadScene(MixLevel);
        var audio = engine.GetSystem<AudioSystem>();
        var total = (int)(seconds * MixRate);
        var mix = new float[total];
        var written = 0;
        var frame = 0;
        while (written < total)
        {
            host.Step();
            frame++;
            // Whole samples per frame, with the remainder carried, so the mix keeps time with the game.
            var due = (int)((long)frame * MixRate / 60) - written;
            due = Math.Min(due, total - written);
            audio.Mix(mix.AsSpan(written, due), MixRate);
            written += due;
        }
        return mix;
    }
}
