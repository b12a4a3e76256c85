/*
 * Exports the game's sounds to a temporary folder and reads them back, comparing each clip with
 * its source and checking the length, peak and loudness of the level's mix. A second test blocks
 * the folder and expects the program to report the error and return 1.
 */
using Grimscope.Content.Sounds;
using Grimscope.Desktop.Audio;
using Grimscope.Runtime.Audio;

namespace Grimscope.Desktop.Tests;

public sealed class SoundExportTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: one test lets the export create the folder, the other puts a file
    /// in its place.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grimscope-sounds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Every_clip_and_a_minute_of_the_level_are_written_as_wav_files_that_read_back_as_they_were_made()
    {
        var files = SoundExport.Export(_dir);

        // One file for each clip, and one more for the level's mix.
        Assert.Equal(SoundLibrary.All.Length + 1, files.Count);
        foreach (var clip in SoundLibrary.All)
        {
            var (samples, rate) = WavFile.Read(Path.Combine(_dir, clip.Name + ".wav"));
            Assert.Equal(clip.SampleRate, rate);
            Assert.Equal(clip.Samples.Length, samples.Length);
            // Samples may be rounded when written, so the largest error is bounded and not
            // required to be zero.
            var worst = 0f;
            for (var i = 0; i < samples.Length; i++) worst = MathF.Max(worst, MathF.Abs(samples[i] - clip.Samples[i]));
            Assert.True(worst < 1f / 16000f, $"{clip.Name} differs by {worst} after the round trip");
        }

        var (mix, mixRate) = WavFile.Read(Path.Combine(_dir, SoundExport.LevelMixName));
        Assert.Equal(60f, mix.Length / (float)mixRate, 2);
        // Never louder than -1 dBFS, and something to hear in every five seconds of play (the level is won in
        // about half a minute; the briefing that follows may be quiet).
        Assert.True(Synth.Peak(mix) <= AudioSystem.Ceiling + 1e-4f, $"the level's mix peaks at {20 * MathF.Log10(Synth.Peak(mix)):0.00} dBFS");
        for (var s = 0; s < 20; s += 5)
            Assert.True(Synth.Rms(mix.AsSpan(s * mixRate, 5 * mixRate)) > 0.005f, $"the mix is silent from {s} s");
    }

    [Fact]
    public void An_unwritable_folder_is_a_clear_error_and_exit_status_1()
    {
        // A file at this path stops the folder from being created, whatever rights the user
        // running the test has.
        File.WriteAllText(_dir, "a file where the folder should be");
        var stderr = new StringWriter();
        var previous = Console.Error;
        Console.SetError(stderr);
        try
        {
            Assert.Equal(1, Program.Main(["--export-sounds", _dir]));
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is put back even when the
            // assertion fails. Dispose removes only a folder, so the file is deleted here.
            Console.SetError(previous);
            File.Delete(_dir);
        }
        Assert.Contains("cannot write the sounds", stderr.ToString());
    }
}
