using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Atelier.Engine.Sound;
using Atelier.Engine.Timing;
using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Audio;

/// <summary>
/// The game's sound on the speakers: the game's own <see cref="Mixer"/> sums the clips and the
/// music, and a thread of its own keeps an SDL audio stream a little ahead of the device. SDL's
/// device thread plays what is queued without calling back into the game, so nothing the game
/// does (a garbage collection, pictures being drawn on every core, a sound being made) can hold
/// the device up: it would have to stall the feeding thread for longer than the sound queued
/// ahead. Clips are handed to the mixer by a thread of their own too, so a new screen's sounds
/// never hold up a frame; that thread starts once the device is opened, after the window's first frame. Quitting fades the sound out before the device closes. Without an
/// audio device the game runs silent, and says so once.
/// </summary>
public sealed unsafe class SdlAudio : IAudioOutput, IDisposable
{
    /// <summary>How much sound is kept queued ahead of the device once the game has settled: more
    /// than the pause of a collection, little enough that a tap is still heard at once.</summary>
    public const double AheadSeconds = 0.05;

    /// <summary>While the game starts (every picture drawn, every sound made, the collections that
    /// follow), the queue is kept longer; it then shortens by itself as the device plays it down.</summary>
    public const double StartingAheadSeconds = 0.16;

    private const double StartingSeconds = 10;

    /// <summary>The longest the queue grows to on a machine that keeps the feeding thread waiting.</summary>
    private const double MostAheadSeconds = 0.2;

    private const int DeviceFrames = 1024;

    private const int FeedFrames = 256;

    private readonly TextWriter stderr;
    private Mixer mixer = new();
    private readonly BlockingCollection<Action> jobs = new();
    private readonly ManualResetEventSlim opened = new(false);
    private readonly Thread worker;
    private Thread? feeder;
    private volatile bool stopping;
    private SDL_AudioStream* stream;
    private long starved;

    public SdlAudio(TextWriter stderr)
    {
        this.stderr = stderr;
        worker = new Thread(Work) { IsBackground = true, Name = "sound" };
        worker.Start();
    }

    /// <summary>The player's volumes and the run's seed; called before anything plays and before <see cref="Open"/>.</summary>
    public void UseSettings(GameSettings settings) => mixer = new Mixer(settings.Audio, settings.Seed);

    public void PlayOnce(SoundClip clip, ClipPlay play) => Post(() => mixer.PlayOnce(clip, play));
    public void StartMusic(SoundClip music) => Post(() => mixer.StartMusic(music));
    public void ContinueMusic(SoundClip music) => Post(() => mixer.ContinueMusic(music));
    public void StopMusic() => Post(() => mixer.StopMusic());

    /// <summary>How many times the device found the queue empty after it had first been filled.</summary>
    public long Starved => Interlocked.Read(ref starved);

    /// <summary>Opens the default playback device (main thread); the game runs silent without one.</summary>
    public void Open()
    {
        // What was played before is synthesised from now on: the title's tune no longer competes with the first frame.
        opened.Set();
        if (stream != null) return;
        AlsaMessages.Silence();
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            stderr.WriteLine($"atelier: no audio device could be opened ({SDL_GetError()}); the game runs silent");
            return;
        }
        var spec = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = SoundRecipe.SampleRate };
        // a device buffer of some 23 ms rather than the sound server's smallest: a busy machine
        // then has longer to come round to the device's own thread (the player may set another)
        if (SDL_GetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES) == null) SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, DeviceFrames.ToString(CultureInfo.InvariantCulture));
        stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, null, IntPtr.Zero);
        if (stream == null)
        {
            stderr.WriteLine($"atelier: no audio device could be opened ({SDL_GetError()}); the game runs silent");
            return;
        }
        // the first sound is queued before the device starts, so it never begins on an empty queue
        TopUp(new float[2 * FeedFrames], Frames(StartingAheadSeconds));
        SDL_ResumeAudioStreamDevice(stream);
        feeder = new Thread(Feed) { IsBackground = true, Name = "sound feed", Priority = ThreadPriority.Highest };
        feeder.Start();
    }

    private static int Frames(double seconds) => (int)(seconds * SoundRecipe.SampleRate);

    private void Post(Action a)
    {
        try { jobs.Add(a); }
        catch (InvalidOperationException) { }
    }

    private void Work()
    {
        opened.Wait();
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            try { job(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                stderr.WriteLine($"atelier: sound: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Keeps the stream ahead of the device, looking every few milliseconds. When the thread has
    /// been kept waiting for longer than half of what is queued (a long collection, a machine busy
    /// with other work), it keeps more queued from then on.
    /// </summary>
    private void Feed()
    {
        var buffer = new float[2 * FeedFrames];
        var clock = Stopwatch.StartNew();
        var settled = AheadSeconds;
        var last = 0.0;
        while (!stopping)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (SDL_GetAudioStreamQueued(stream) == 0) Interlocked.Increment(ref starved);
            var ahead = now < StartingSeconds ? Math.Max(settled, StartingAheadSeconds) : settled;
            if (now - last > ahead / 2) settled = Math.Min(MostAheadSeconds, Math.Max(settled, 2 * (now - last)));
            last = now;
            TopUp(buffer, Frames(ahead));
            Thread.Sleep(4);
        }
    }

    /// <summary>Queues the mixer's next frames until <paramref name="frames"/> are waiting.</summary>
    private void TopUp(float[] buffer, int frames)
    {
        var want = frames * 2 * sizeof(float);
        while (SDL_GetAudioStreamQueued(stream) is var queued and >= 0 && queued < want)
        {
            var n = Math.Min(FeedFrames, (want - queued) / (2 * sizeof(float)) + 1);
            var span = buffer.AsSpan(0, 2 * n);
            mixer.Render(span);
            fixed (float* p = buffer) SDL_PutAudioStreamData(stream, (IntPtr)p, 2 * n * sizeof(float));
        }
    }

    public void Dispose()
    {
        jobs.CompleteAdding();
        opened.Set();
        worker.Join(TimeSpan.FromSeconds(2));
        if (stream != null)
        {
            // the sound fades away, the fade and a little silence after it are played, and only then is the device closed
            mixer.FadeOutAll();
            var clock = Stopwatch.StartNew();
            while (!mixer.FadedOut && clock.Elapsed.TotalSeconds < 1) Thread.Sleep(5);
            var silent = mixer.Clock + Frames(AheadSeconds);
            while (mixer.Clock < silent && clock.Elapsed.TotalSeconds < 1) Thread.Sleep(5);
            stopping = true;
            feeder?.Join(TimeSpan.FromSeconds(1));
            while (SDL_GetAudioStreamQueued(stream) > 0 && clock.Elapsed.TotalSeconds < 1) Thread.Sleep(5);
            SDL_DestroyAudioStream(stream);
        }
        stream = null;
    }
}
