namespace FreeKick.Engine.Audio;

/// <summary>Writes and reads mono 16-bit PCM WAV files.</summary>
public static class WavFile
{
    /// <summary>Writes the samples (clamped to -1..1) as a mono 16-bit PCM WAV to the stream, which stays open.</summary>
    public static void Write(Stream output, ReadOnlySpan<float> samples, int sampleRate = AudioService.SampleRate)
    {
        using var w = new BinaryWriter(output, System.Text.Encoding.ASCII, leaveOpen: true);
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }

    /// <summary>Writes the samples as a mono 16-bit PCM WAV file, replacing any file at the path.</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate = AudioService.SampleRate)
    {
        using var f = File.Create(path);
        Write(f, samples, sampleRate);
    }

    /// <summary>The samples of a file written by <see cref="Write(Stream, ReadOnlySpan{float}, int)"/>, and its rate.</summary>
    public static (float[] samples, int sampleRate) Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int rate = 0, bits = 0, channels = 0;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            string id = new(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32(); r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                r.BaseStream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                if (bits != 16 || channels != 1) throw new InvalidDataException("only mono 16-bit PCM is read");
                var s = new float[size / 2];
                for (int i = 0; i < s.Length; i++) s[i] = r.ReadInt16() / 32768f;
                return (s, rate);
            }
            else r.BaseStream.Seek(size, SeekOrigin.Current);
        }
        throw new InvalidDataException("no data chunk");
    }
}
