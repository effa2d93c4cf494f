using Atelier.Engine.Timing;

namespace Atelier.Engine.Sound;

/// <summary>
/// The game's own mixer: clips played once on the effects bus and the looping music on the music
/// bus, summed through a limiter into interleaved stereo at <see cref="SoundRecipe.SampleRate"/>.
/// The game calls it from the frame loop; the host's audio device pulls <see cref="Render"/> from
/// its own thread (it takes a lock for a moment and allocates nothing). It needs no device, so a
/// headless run can record exactly what a player would hear.
///
/// Every clip already comes at its role's level (see <see cref="SoundRecipe.RoleLevels"/>) and
/// every tune at its loudness; the mixer places each clip between the speakers where its control
/// is on the screen (a little: the room stays one room), adds the player's two volumes, the fades
/// of the music, the small changes that keep a sound heard a hundred times from sounding like a
/// recording, and the limiter. Tunes are read from their scores as they play, a block at a time.
/// </summary>
public sealed class Mixer : IAudioOutput
{
    /// <summary>At most this many clips sound at once; a new one replaces the oldest.</summary>
    public const int MaxVoices = 24;

    public const double FadeInSeconds = 0.5;
    public const double FadeOutSeconds = 0.2;

    /// <summary>A different tune taking over: the old one fades under the new one's fade-in.</summary>
    public const double CrossfadeSeconds = 0.5;

    /// <summary>How long the whole mix takes to fade away when the game quits.</summary>
    public const double QuitFadeSeconds = 0.1;

    /// <summary>No sample of the mix goes beyond this (-1.5 dB of full scale), so that its true
    /// peak, between the samples, stays under -1 dB.</summary>
    public const float Ceiling = 0.84f;

    /// <summary>How far a clip is moved towards the side its control is on: at the edge of the
    /// screen the far speaker plays it this much quieter (as a factor, -6 dB).</summary>
    public const float Width = 0.5f;

    /// <summary>A clip played again while its last play still rings: the last play fades away this fast.</summary>
    private const double ReplayFadeSeconds = 0.03;

    /// <summary>A clip with several takes plays the next take when played again within this long, else an opening one.</summary>
    private const double NextTakeWithin = 8;

    /// <summary>A new tune takes over from the long sounds of the screen before: what still rings
    /// for longer than this fades out over as long.</summary>
    private const double LongSoundSeconds = 1;

    private const double LimiterReleaseSeconds = 0.15;
    private const double VolumeGlideSeconds = 0.02;
    private const int Chunk = 512;
    private const int MusicVoices = 4;
    private const int SR = SoundRecipe.SampleRate;

    private readonly object gate = new();
    private readonly ClipVoice[] voices = new ClipVoice[MaxVoices];
    private readonly MusicVoice[] music = new MusicVoice[MusicVoices];
    private readonly float[] left = new float[Chunk], right = new float[Chunk];
    private readonly float[] tuneLeft = new float[Chunk], tuneRight = new float[Chunk];
    private readonly Random random;
    private readonly Dictionary<string, TakeMemory> takes = new(StringComparer.Ordinal);
    private readonly float limiterRelease = (float)(1 - Math.Exp(-1.0 / (LimiterReleaseSeconds * SR)));
    private double musicVolume, effectsVolume;
    private float musicBus, effectsBus, limiter = 1, master = 1, masterStep;
    private long clock, order;

    public Mixer(AudioSettings? volumes = null, int seed = 1)
    {
        volumes ??= new AudioSettings();
        musicVolume = Math.Clamp(volumes.Music, 0, 1);
        effectsVolume = Math.Clamp(volumes.Effects, 0, 1);
        musicBus = BusGain(musicVolume);
        effectsBus = BusGain(effectsVolume);
        random = new Random(seed);
        for (var i = 0; i < voices.Length; i++) voices[i] = new ClipVoice();
        for (var i = 0; i < music.Length; i++) music[i] = new MusicVoice();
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
    /// Makes what these recipes need on a background thread, tunes first (a tune is measured once
    /// over its first turn, to set its level), so that no play has to wait for its sound to be
    /// synthesised. The host calls it once at start with the recipes of every screen.
    /// </summary>
    public static Task Prepare(IEnumerable<SoundRecipe> recipes)
    {
        var list = recipes.Distinct().OrderBy(r => r.Loop ? 0 : 1).ToList();
        return Task.Run(() =>
        {
            foreach (var r in list) r.Prepare();
        });
    }

    /// <summary>A volume of the settings as a gain: the square, so that half is clearly quieter, not barely.</summary>
    private static float BusGain(double volume) => (float)(volume * volume);

    /// <summary>The gains of the two speakers for a clip set off at <paramref name="place"/> (-1..1).</summary>
    public static (float Left, float Right) PlaceGains(float place)
    {
        var p = Math.Clamp(place, -1, 1);
        return (p > 0 ? 1 - Width * p : 1, p < 0 ? 1 + Width * p : 1);
    }

    /// <summary>Plays a clip once, in the middle.</summary>
    public void PlayOnce(SoundClip clip) => PlayOnce(clip, default);

    public void PlayOnce(SoundClip clip, ClipPlay play)
    {
        var recipe = clip.Recipe;
        var take = ChooseTake(clip, play.Take);
        var samples = recipe.Take(take);
        if (samples.Frames == 0) return;
        var (gl, gr) = recipe.Centred ? (1f, 1f) : PlaceGains(play.Place);
        lock (gate)
        {
            var rate = 1.0;
            if (recipe.Vary > 0)
            {
                // one of five small steps of pitch either side of the recipe's
                var step = random.Next(-2, 3);
                rate = Math.Pow(2, step * recipe.Vary / 2 / 12);
            }
            ClipVoice? free = null;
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
            free.Start(clip.Name, samples, rate, ++order, gl, gr);
        }
    }

    /// <summary>Which take a play gets: the one asked for by name; else, soon after the last play, the
    /// take after it; else one of the opening takes, never the one the last opening was.</summary>
    private int ChooseTake(SoundClip clip, string? named)
    {
        var recipe = clip.Recipe;
        if (named != null && recipe.TakeNamed(named) is var asked and >= 0) return asked;
        if (recipe.Takes == 1) return 0;
        lock (gate)
        {
            int take;
            if (takes.TryGetValue(clip.Name, out var last) && clock - last.At < NextTakeWithin * SR)
            {
                take = last.Take;
                do take = (take + 1) % recipe.Takes;
                while (recipe.TakeName(take) != null);
                takes[clip.Name] = last with { Take = take, At = clock };
                return take;
            }
            Span<int> openings = stackalloc int[recipe.Takes];
            var count = 0;
            for (var i = 0; i < recipe.Takes; i++)
                if (Opening(recipe, i)) openings[count++] = i;
            if (count > 1 && last?.Opened is { } before)
            {
                // not the opening of the time before
                var at = openings[..count].IndexOf(before);
                if (at >= 0) openings[at] = openings[--count];
            }
            take = count == 0 ? 0 : count == 1 ? openings[0] : openings[random.Next(count)];
            takes[clip.Name] = new TakeMemory(take, clock, take);
            return take;
        }
    }

    private static bool Opening(SoundRecipe r, int take) => r.Opens(take) && r.TakeName(take) == null;

    private sealed record TakeMemory(int Take, long At, int? Opened);

    public void StartMusic(SoundClip clip)
    {
        var recipe = clip.Recipe;
        // made here, on the caller's thread: the audio thread only reads it
        var cursor = recipe.PlayTune();
        lock (gate)
        {
            foreach (var v in music)
                if (v.Cursor != null && v.Step >= 0) v.FadeOut(v.Recipe == recipe ? FadeOutSeconds : CrossfadeSeconds);
            foreach (var v in voices)
                if (v.Samples != null && v.SecondsLeft > LongSoundSeconds) v.FadeOut(LongSoundSeconds);
            MusicVoice? slot = null;
            foreach (var v in music)
                if (v.Cursor == null) { slot = v; break; }
            if (slot == null)
            {
                // every place is taken by fading tunes: the faintest gives way
                slot = music[0];
                foreach (var v in music)
                    if (v.Gain < slot.Gain) slot = v;
            }
            slot.Start(recipe, cursor, step: 1 / (float)(FadeInSeconds * SR));
        }
    }

    /// <summary>The tune goes on where it is when it is already sounding (the next screen has the
    /// same music); otherwise it starts, fading in over whatever was playing.</summary>
    public void ContinueMusic(SoundClip clip)
    {
        lock (gate)
        {
            foreach (var v in music)
                if (v.Recipe == clip.Recipe && v.Cursor != null && v.Step >= 0) return;
        }
        StartMusic(clip);
    }

    public void StopMusic()
    {
        lock (gate)
            foreach (var v in music)
                if (v.Cursor != null && v.Step >= 0) v.FadeOut(FadeOutSeconds);
    }

    /// <summary>Whether any tune is sounding, fading ones included.</summary>
    public bool MusicSounding
    {
        get
        {
            lock (gate)
                foreach (var v in music)
                    if (v.Cursor != null) return true;
            return false;
        }
    }

    /// <summary>The game is quitting: everything fades to silence over <see cref="QuitFadeSeconds"/>,
    /// and stays silent.</summary>
    public void FadeOutAll()
    {
        lock (gate) masterStep = -1 / (float)(QuitFadeSeconds * SR);
    }

    /// <summary>Whether the quitting fade has reached silence.</summary>
    public bool FadedOut
    {
        get { lock (gate) return masterStep < 0 && master <= 0; }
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
                var l = left.AsSpan(0, n);
                var r = right.AsSpan(0, n);
                l.Clear();
                r.Clear();
                var musicFrom = musicBus;
                var effectsFrom = effectsBus;
                musicBus = Glide(musicBus, BusGain(musicVolume), n);
                effectsBus = Glide(effectsBus, BusGain(effectsVolume), n);
                foreach (var v in music)
                    if (v.Cursor != null) v.AddInto(l, r, tuneLeft.AsSpan(0, n), tuneRight.AsSpan(0, n), musicFrom, musicBus);
                foreach (var v in voices)
                    if (v.Samples != null) v.AddInto(l, r, effectsFrom, effectsBus);
                var lim = limiter;
                var m = master;
                var out2 = stereo.Slice(2 * done, 2 * n);
                for (var i = 0; i < n; i++)
                {
                    var a = Math.Max(Math.Abs(l[i]), Math.Abs(r[i]));
                    // the limiter: down at once to keep a peak under the ceiling, back up slowly
                    if (a * lim > Ceiling) lim = Ceiling / a;
                    else lim += (1 - lim) * limiterRelease;
                    if (masterStep != 0) m = Math.Clamp(m + masterStep, 0, 1);
                    var k = lim * m;
                    out2[2 * i] = l[i] * k;
                    out2[2 * i + 1] = r[i] * k;
                }
                limiter = lim;
                master = m;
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
}
