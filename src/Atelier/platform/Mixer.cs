namespace Atelier.Platform;

/// <summary>
/// The game's own mixer: clips played once and the looping music, summed into interleaved
/// stereo at <see cref="SoundRecipe.SampleRate"/>. The game calls it from the frame loop; the
/// host's audio device pulls <see cref="Render"/> from its own thread. It needs no device, so a
/// headless run can record exactly what a player would hear.
/// </summary>
public sealed class Mixer : IAudioOutput
{
    /// <summary>At most this many clips sound at once; a new one replaces the oldest.</summary>
    public const int MaxVoices = 16;

    private readonly object gate = new();
    private readonly List<Voice> voices = new();
    private float[]? music;
    private int musicPosition;

    public Mixer(AudioSettings? volumes = null, int seed = 1) { }

    public void PlayOnce(SoundClip clip)
    {
        var samples = clip.Samples;
        if (samples.Length == 0) return;
        lock (gate)
        {
            if (voices.Count >= MaxVoices) voices.RemoveAt(0);
            voices.Add(new Voice(samples));
        }
    }

    public void StartMusic(SoundClip clip)
    {
        var samples = clip.Samples;
        lock (gate)
        {
            music = samples.Length == 0 ? null : samples;
            musicPosition = 0;
        }
    }

    public void StopMusic()
    {
        lock (gate) music = null;
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, …) with the next frames of sound.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        lock (gate)
        {
            if (music != null)
            {
                var pos = musicPosition;
                for (var i = 0; i < frames; i++)
                {
                    var s = music[pos];
                    stereo[2 * i] += s;
                    stereo[2 * i + 1] += s;
                    if (++pos == music.Length) pos = 0;
                }
                musicPosition = pos;
            }
            for (var v = voices.Count - 1; v >= 0; v--)
            {
                var voice = voices[v];
                var n = Math.Min(frames, voice.Samples.Length - voice.Position);
                for (var i = 0; i < n; i++)
                {
                    var s = voice.Samples[voice.Position + i];
                    stereo[2 * i] += s;
                    stereo[2 * i + 1] += s;
                }
                voice.Position += n;
                if (voice.Position >= voice.Samples.Length) voices.RemoveAt(v);
            }
        }
        for (var i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private sealed class Voice(float[] samples)
    {
        public float[] Samples { get; } = samples;
        public int Position { get; set; }
    }
}
