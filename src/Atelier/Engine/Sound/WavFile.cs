namespace Atelier.Engine.Sound;

/// <summary>
/// 16-bit PCM WAV files: the rendered clips (mono) and the recorded mix (stereo). The writer
/// streams, so a recording of a whole game is never held in memory; the length fields are filled
/// in when it is closed.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private readonly Stream stream;
    private readonly BinaryWriter writer;
    private readonly int channels;
    private long frames;

    public WavWriter(string path, int channels, int sampleRate = SoundRecipe.SampleRate)
    {
        this.channels = channels;
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(0);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(sampleRate);
        writer.Write(sampleRate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(0);
    }

    /// <summary>Samples in -1..1, interleaved when there are two channels; anything beyond is clipped.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        foreach (var s in samples) writer.Write(ToPcm(s));
        frames += samples.Length / channels;
    }

    public static short ToPcm(float s) => (short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767);

    public static short[] ToPcm(float[] s) => Array.ConvertAll(s, ToPcm);

    /// <summary>Fills in the lengths and closes the file; the file is closed even when that fails.</summary>
    public void Dispose()
    {
        try
        {
            var bytes = frames * channels * 2;
            writer.Flush();
            stream.Seek(4, SeekOrigin.Begin);
            writer.Write((int)Math.Min(int.MaxValue, 36 + bytes));
            stream.Seek(40, SeekOrigin.Begin);
            writer.Write((int)Math.Min(int.MaxValue, bytes));
            writer.Flush();
        }
        finally { Abandon(); }
    }

    /// <summary>Closes the file as it is, after a write the disk refused: what could not be written is dropped.</summary>
    public void Abandon()
    {
        // The stream's buffer still holds what the disk refused, and closing tries it once more.
        try { stream.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes one mono clip.</summary>
    public static void WriteMono(string path, ReadOnlySpan<float> samples)
    {
        using var w = new WavWriter(path, 1);
        w.Write(samples);
    }

    /// <summary>Writes a sound: mono when both its channels are one, else stereo.</summary>
    public static void WriteSound(string path, StereoSamples s)
    {
        if (s.IsMono)
        {
            WriteMono(path, s.Left);
            return;
        }
        using var w = new WavWriter(path, 2);
        var frame = new float[2 * 4096];
        for (var at = 0; at < s.Frames; at += 4096)
        {
            var n = Math.Min(4096, s.Frames - at);
            for (var i = 0; i < n; i++)
            {
                frame[2 * i] = s.Left[at + i];
                frame[2 * i + 1] = s.Right[at + i];
            }
            w.Write(frame.AsSpan(0, 2 * n));
        }
    }
}

/// <summary>A 16-bit PCM WAV file read back: one array of samples in -1..1 per channel.</summary>
public sealed class WavFile
{
    private WavFile(int sampleRate, float[][] channels)
    {
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }
    public float[][] Channels { get; }
    public int Frames => Channels[0].Length;
    public double Seconds => (double)Frames / SampleRate;

    public static WavFile Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException($"{path}: not a WAV file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException($"{path}: not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                var format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                if (format != 1 || bits != 16) throw new InvalidDataException($"{path}: not 16-bit PCM");
                r.BaseStream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                if (channels == 0) throw new InvalidDataException($"{path}: data before format");
                var frames = Math.Min(size, (int)(r.BaseStream.Length - r.BaseStream.Position)) / (2 * channels);
                var data = new float[channels][];
                for (var c = 0; c < channels; c++) data[c] = new float[frames];
                for (var i = 0; i < frames; i++)
                    for (var c = 0; c < channels; c++) data[c][i] = r.ReadInt16() / 32767f;
                return new WavFile(rate, data);
            }
            else r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException($"{path}: no sound data");
    }

    /// <summary>Both channels (a mono file's one channel twice).</summary>
    public StereoSamples Stereo() => Channels.Length == 1 ? StereoSamples.Mono(Channels[0]) : new StereoSamples(Channels[0], Channels[1]);

    /// <summary>The channels averaged into one.</summary>
    public float[] Mono()
    {
        if (Channels.Length == 1) return Channels[0];
        var m = new float[Frames];
        foreach (var ch in Channels)
            for (var i = 0; i < m.Length; i++) m[i] += ch[i] / Channels.Length;
        return m;
    }
}
