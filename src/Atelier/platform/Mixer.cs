namespace Atelier.Platform;

/// <summary>
/// The game's own mixer: clips played once on the effects bus and the looping music on the music
/// bus, summed through a limiter into interleaved stereo at <see cref="SoundRecipe.SampleRate"/>.
/// The game calls it from the frame loop; the host's audio device pulls <see cref="Render"/> from
/// its own thread (it takes a lock for a moment and allocates nothing). It needs no device, so a
/// headless run can record exactly what a player would hear.
///
/// Every clip already comes at its role's loudness (see <see cref="SoundRecipe.RoleLoudness"/>);
/// the mixer adds the player's two volumes, the fades of the music, the small changes that keep a
/// sound heard a hundred times from sounding like a recording, and the limiter.
/// </summary>
public sealed class Mixer : IAudioOutput
{
    /// <summary>At most this many clips sound at once; a new one replaces the oldest.</summary>
    public const int MaxVoices = 24;

    public const double FadeInSeconds = 0.5;
    public const double FadeOutSeconds = 0.2;

    /// <summary>A different tune taking over: the old one fades under the new one's fade-in.</summary>
    public const double CrossfadeSeconds = 0.5;

    /// <summary>No sample of the mix goes beyond this (about -1 dB of full scale).</summary>
    public const float Ceiling = 0.89f;

    /// <summary>A clip played again while its last play still rings: the last play fades away this fast.</summary>
    private const double ReplayFadeSeconds = 0.03;

    /// <summary>A clip with several takes plays the next take when played again within this long, else the first.</summary>
    private const double NextTakeWithin = 8;

    private const double LimiterReleaseSeconds = 0.15;
    private const double VolumeGlideSeconds = 0.02;
    private const int Chunk = 512;
    private const int MusicVoices = 4;
    private const int SR = SoundRecipe.SampleRate;

    private readonly object gate = new();
    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly Voice[] music = new Voice[MusicVoices];
    private readonly float[] mono = new float[Chunk];
    private readonly Random random;
    private readonly Dictionary<string, (int Take, long At)> lastTake = new(StringComparer.Ordinal);
    private readonly float limiterRelease = (float)(1 - Math.Exp(-1.0 / (LimiterReleaseSeconds * SR)));
    private double musicVolume, effectsVolume;
    private float musicBus, effectsBus, limiter = 1;
    private long clock, order;

    public Mixer(AudioSettings? volumes = null, int seed = 1)
    {
        volumes ??= new AudioSettings();
        musicVolume = Math.Clamp(volumes.Music, 0, 1);
        effectsVolume = Math.Clamp(volumes.Effects, 0, 1);
        musicBus = BusGain(musicVolume);
        effectsBus = BusGain(effectsVolume);
        random = new Random(seed);
        for (var i = 0; i < voices.Length; i++) voices[i] = new Voice();
        for (var i = 0; i < music.Length; i++) music[i] = new Voice();
    }

    /// <summary>The music volume, 0..1; a change glides over a few milliseconds.</summary>
    public double MusicVolume
    {
        get { lock (gate) return musicVolume; }
        set { lock (gate) musicVolume = Math.Clamp(value, 0, 1); }
    }

    /// <summary>The effects volume, 0..1.</summary>
    public double EffectsVolume
    {
        get { lock (gate) return effectsVolume; }
        set { lock (gate) effectsVolume = Math.Clamp(value, 0, 1); }
    }

    /// <summary>How much sound has been rendered, in frames.</summary>
    public long Clock
    {
        get { lock (gate) return clock; }
    }

    /// <summary>
    /// Makes the samples of these recipes on a background thread, tunes first, so that no play has
    /// to wait for its sound to be synthesised (the room's tune takes a few tenths of a second).
    /// The host calls it once at start with the recipes of every screen.
    /// </summary>
    public static Task Prepare(IEnumerable<SoundRecipe> recipes)
    {
        var list = recipes.Distinct().OrderBy(r => r.Loop ? 0 : 1).ToList();
        return Task.Run(() =>
        {
            foreach (var r in list)
            {
                for (var take = 0; take < r.Takes; take++) r.Take(take);
                _ = r.Intro;
            }
        });
    }

    /// <summary>A volume of the settings as a gain: the square, so that half is clearly quieter, not barely.</summary>
    private static float BusGain(double volume) => (float)(volume * volume);

    public void PlayOnce(SoundClip clip)
    {
        var recipe = clip.Recipe;
        var take = 0;
        if (recipe.Takes > 1)
            lock (gate)
            {
                if (lastTake.TryGetValue(clip.Name, out var last) && clock - last.At < NextTakeWithin * SR) take = (last.Take + 1) % recipe.Takes;
                lastTake[clip.Name] = (take, clock);
            }
        var samples = recipe.Take(take);
        if (samples.Length == 0) return;
        lock (gate)
        {
            var rate = 1.0;
            if (recipe.Vary > 0)
            {
                // one of five small steps of pitch either side of the recipe's
                var step = random.Next(-2, 3);
                rate = Math.Pow(2, step * recipe.Vary / 2 / 12);
            }
            Voice? free = null;
            foreach (var v in voices)
            {
                if (v.Samples == null) free ??= v;
                else if (v.Name == clip.Name && v.Step == 0) v.FadeOut(ReplayFadeSeconds);
            }
            if (free == null)
            {
                free = voices[0];
                foreach (var v in voices)
                    if (v.Order < free.Order) free = v;
            }
            free.Start(clip.Name, samples, rate, ++order, gain: 1, step: 0);
        }
    }

    public void StartMusic(SoundClip clip)
    {
        var samples = clip.Samples;
        var intro = clip.Recipe.Intro;
        lock (gate)
        {
            foreach (var v in music)
                if (v.Samples != null && v.Step >= 0) v.FadeOut(v.Samples == samples ? FadeOutSeconds : CrossfadeSeconds);
            if (samples.Length == 0) return;
            Voice? slot = null;
            foreach (var v in music)
                if (v.Samples == null) { slot = v; break; }
            if (slot == null)
            {
                // every place is taken by fading tunes: the faintest gives way
                slot = music[0];
                foreach (var v in music)
                    if (v.Gain < slot.Gain) slot = v;
            }
            slot.Start(clip.Name, samples, 1, ++order, gain: 0, step: 1 / (float)(FadeInSeconds * SR));
            slot.Intro = intro;
        }
    }

    /// <summary>The tune goes on where it is when it is already sounding (the next screen has the
    /// same music); otherwise it starts, fading in over whatever was playing.</summary>
    public void ContinueMusic(SoundClip clip)
    {
        var samples = clip.Samples;
        lock (gate)
        {
            foreach (var v in music)
                if (v.Samples == samples && v.Step >= 0) return;
        }
        StartMusic(clip);
    }

    public void StopMusic()
    {
        lock (gate)
            foreach (var v in music)
                if (v.Samples != null && v.Step >= 0) v.FadeOut(FadeOutSeconds);
    }

    /// <summary>Whether any tune is sounding, fading ones included.</summary>
    public bool MusicSounding
    {
        get
        {
            lock (gate)
                foreach (var v in music)
                    if (v.Samples != null) return true;
            return false;
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, …) with the next frames of sound.</summary>
    public void Render(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        lock (gate)
        {
            for (var done = 0; done < frames; done += Chunk)
            {
                var n = Math.Min(Chunk, frames - done);
                var buf = mono.AsSpan(0, n);
                buf.Clear();
                var musicFrom = musicBus;
                var effectsFrom = effectsBus;
                musicBus = Glide(musicBus, BusGain(musicVolume), n);
                effectsBus = Glide(effectsBus, BusGain(effectsVolume), n);
                foreach (var v in music)
                    if (v.Samples != null) v.AddLooping(buf, musicFrom, musicBus);
                foreach (var v in voices)
                    if (v.Samples != null) v.AddOnce(buf, effectsFrom, effectsBus);
                var lim = limiter;
                var out2 = stereo.Slice(2 * done, 2 * n);
                for (var i = 0; i < n; i++)
                {
                    var s = buf[i];
                    var a = Math.Abs(s);
                    // the limiter: down at once to keep a peak under the ceiling, back up slowly
                    if (a * lim > Ceiling) lim = Ceiling / a;
                    else lim += (1 - lim) * limiterRelease;
                    s *= lim;
                    out2[2 * i] = s;
                    out2[2 * i + 1] = s;
                }
                limiter = lim;
                clock += n;
            }
            if ((stereo.Length & 1) == 1) stereo[^1] = 0;
        }
    }

    private static float Glide(float from, float to, int frames)
    {
        var most = (float)(frames / (VolumeGlideSeconds * SR));
        return from + Math.Clamp(to - from, -most, most);
    }

    /// <summary>One sounding clip or tune: where it is, how fast it is read, and its fade.</summary>
    private sealed class Voice
    {
        public string? Name;
        public float[]? Samples;
        public float[]? Intro;
        public double Position;
        public double Rate = 1;
        public float Gain = 1;
        public float Step;
        public long Order;

        public void Start(string name, float[] samples, double rate, long order, float gain, float step)
        {
            Name = name;
            Samples = samples;
            Intro = null;
            Position = 0;
            Rate = rate;
            Order = order;
            Gain = gain;
            Step = step;
        }

        /// <summary>Fades to silence from wherever the fade stands, over at most <paramref name="seconds"/>.</summary>
        public void FadeOut(double seconds) => Step = -1 / (float)(seconds * SR);

        private void Stop()
        {
            Samples = null;
            Intro = null;
            Name = null;
        }

        /// <summary>Steps the fade one sample; false once it has faded out.</summary>
        private bool StepFade()
        {
            if (Step == 0) return true;
            Gain += Step;
            if (Step > 0 && Gain >= 1)
            {
                Gain = 1;
                Step = 0;
            }
            else if (Gain <= 0)
            {
                Stop();
                return false;
            }
            return true;
        }

        public void AddLooping(Span<float> into, float busFrom, float busTo)
        {
            var s = Samples!;
            var pos = (int)Position;
            var n = into.Length;
            var dBus = (busTo - busFrom) / n;
            for (var i = 0; i < n; i++)
            {
                var x = s[pos];
                if (Intro != null)
                {
                    if (pos < Intro.Length) x = Intro[pos];
                    else Intro = null;
                }
                into[i] += x * Gain * (busFrom + dBus * i);
                if (++pos == s.Length)
                {
                    pos = 0;
                    Intro = null;
                }
                if (!StepFade()) return;
            }
            Position = pos;
        }

        public void AddOnce(Span<float> into, float busFrom, float busTo)
        {
            var s = Samples!;
            var n = into.Length;
            var dBus = (busTo - busFrom) / n;
            var pos = Position;
            for (var i = 0; i < n; i++)
            {
                var k = (int)pos;
                if (k >= s.Length)
                {
                    Stop();
                    return;
                }
                var x = s[k];
                if (Rate != 1)
                {
                    var next = k + 1 < s.Length ? s[k + 1] : 0;
                    x += (next - x) * (float)(pos - k);
                }
                into[i] += x * Gain * (busFrom + dBus * i);
                pos += Rate;
                if (!StepFade()) return;
            }
            Position = pos;
            if ((int)pos >= s.Length) Stop();
        }
    }
}
