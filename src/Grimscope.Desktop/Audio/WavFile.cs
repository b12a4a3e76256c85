/*
 * Converts float samples to and from a mono 16-bit WAV file. Write puts a fixed header before the
 * samples and replaces the target in one move at the end. Read walks the chunks, checks the format
 * and returns at the first data chunk, scaling by the same factor as Write.
 */
using System.Text;

namespace Grimscope.Desktop.Audio;

/// <summary>Writes mono 16-bit PCM WAV files; samples beyond ±1 are clamped (the figures say whether any were).</summary>
public static class WavFile
{
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        // The move comes after the writer is closed, so a write that fails midway leaves an
        // existing file at the path untouched.
        var temp = path + ".tmp";
        using (var w = new BinaryWriter(File.Create(temp), Encoding.ASCII))
        {
            var bytes = samples.Length * 2;
            w.Write("RIFF"u8);
            // Counts all that follows this field: 36 header bytes plus the data, so 1000 samples
            // give 2036 in a 2044-byte file.
            w.Write(36 + bytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)1); // mono
            w.Write(sampleRate);
            w.Write(sampleRate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(bytes);
            // Scaling by 32767 keeps both signs symmetric: -1 becomes -32767, and 0.5 becomes
            // 16384.
            foreach (var s in samples) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Reads back a file written by <see cref="Write"/>: its samples and rate.</summary>
    public static (float[] Samples, int SampleRate) Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "RIFF") throw new InvalidDataException($"{path} is not a WAV file");
        r.ReadInt32();
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "WAVE") throw new InvalidDataException($"{path} is not a WAV file");
        var rate = 0;
        // Stops when fewer than the 8 bytes of a chunk's id and size remain.
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = Encoding.ASCII.GetString(r.ReadBytes(4));
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                var fmt = r.ReadBytes(size);
                if (BitConverter.ToInt16(fmt, 0) != 1 || BitConverter.ToInt16(fmt, 2) != 1 || BitConverter.ToInt16(fmt, 14) != 16)
                    throw new InvalidDataException($"{path} is not mono 16-bit PCM");
                rate = BitConverter.ToInt32(fmt, 4);
            }
            else if (id == "data")
            {
                var samples = new float[size / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = r.ReadInt16() / (float)short.MaxValue;
                return (samples, rate);
            }
            else r.BaseStream.Seek(size, SeekOrigin.Current);
        }
        throw new InvalidDataException($"{path} has no sound data");
    }
}
