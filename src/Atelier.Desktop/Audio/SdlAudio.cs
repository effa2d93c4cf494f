using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Atelier.Platform;
using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Audio;

/// <summary>
/// The game's sound on the speakers: the game's own <see cref="Mixer"/> sums the clips and the
/// music, and an SDL audio stream pulls from it on SDL's audio thread as the device needs more.
/// Clips are synthesised on a thread of their own before they reach the mixer, so a new
/// screen's sounds never hold up a frame; that thread starts once the device is opened, after
/// the window's first frame. Without an audio device the game runs silent, and
/// says so once.
/// </summary>
public sealed unsafe class SdlAudio : IAudioOutput, IDisposable
{
    private static Mixer? feeding;
    private static float[] buffer = new float[4096];

    private readonly TextWriter stderr;
    private Mixer mixer = new();
    private readonly BlockingCollection<Action> jobs = new();
    private readonly ManualResetEventSlim opened = new(false);
    private readonly Thread worker;
    private SDL_AudioStream* stream;

    public SdlAudio(TextWriter stderr)
    {
        this.stderr = stderr;
        worker = new Thread(Work) { IsBackground = true, Name = "sound" };
        worker.Start();
    }

    /// <summary>The player's volumes and the run's seed; called before anything plays and before <see cref="Open"/>.</summary>
    public void UseSettings(GameSettings settings) => mixer = new Mixer(settings.Audio, settings.Seed);

    public void PlayOnce(SoundClip clip) => Post(() => mixer.PlayOnce(clip));
    public void StartMusic(SoundClip music) => Post(() => mixer.StartMusic(music));
    public void ContinueMusic(SoundClip music) => Post(() => mixer.ContinueMusic(music));
    public void StopMusic() => Post(() => mixer.StopMusic());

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
        feeding = mixer;
        stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &spec, &Feed, IntPtr.Zero);
        if (stream == null)
        {
            feeding = null;
            stderr.WriteLine($"atelier: no audio device could be opened ({SDL_GetError()}); the game runs silent");
            return;
        }
        SDL_ResumeAudioStreamDevice(stream);
    }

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

    /// <summary>SDL's audio thread asks for more: the mixer's next frames, as many as it wants.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Feed(IntPtr userdata, SDL_AudioStream* stream, int additional, int total)
    {
        var mixer = feeding;
        if (mixer == null || additional <= 0) return;
        var floats = additional / sizeof(float) / 2 * 2;
        if (buffer.Length < floats) buffer = new float[floats];
        var span = buffer.AsSpan(0, floats);
        mixer.Render(span);
        fixed (float* p = buffer) SDL_PutAudioStreamData(stream, (IntPtr)p, floats * sizeof(float));
    }

    public void Dispose()
    {
        jobs.CompleteAdding();
        opened.Set();
        worker.Join(TimeSpan.FromSeconds(2));
        if (stream != null) SDL_DestroyAudioStream(stream);
        stream = null;
        feeding = null;
    }
}
