using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Atelier.Platform;
using Raylib_cs;

namespace Atelier.Desktop.Audio;

/// <summary>
/// The game's sound through raylib. Every raylib audio call runs on one thread of its own, so
/// opening the device and turning recipes into sounds never holds up a frame. Each recipe's
/// samples become a raylib sound once, with a few aliases so a clip can overlap itself; the
/// music loops seamlessly from a stream that raylib's mixer pulls straight from the samples.
/// Without an audio device the game runs silent, and says so once.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly TextWriter stderr;
    private readonly BlockingCollection<Action> urgent = new();
    private readonly BlockingCollection<Action> background = new();
    private readonly Dictionary<SoundRecipe, Voices> sounds = new();
    private readonly Dictionary<SoundRecipe, float[]> samples = new();
    private Thread? thread;
    private AudioStream music;
    private bool ready;

    public RaylibAudio(TextWriter stderr) => this.stderr = stderr;

    /// <summary>True once the device is open; false before and when there is none.</summary>
    public bool IsReady => Volatile.Read(ref ready);

    /// <summary>Opens the device and prepares the recipes in the order given, in the background.</summary>
    public void Start(IEnumerable<SoundRecipe> prepare)
    {
        if (thread != null) return;
        var recipes = prepare.Distinct().ToList();
        urgent.Add(Open);
        foreach (var r in recipes) background.Add(() => Prepare(r));
        thread = new Thread(Work) { IsBackground = true, Name = "audio" };
        thread.Start();
    }

    public void PlayOnce(SoundClip clip) => Post(() => Prepare(clip.Recipe, clip)?.Play());

    public void StartMusic(SoundClip music) => Post(() =>
    {
        if (!ready) return;
        MusicLoop.Play(SamplesOf(music.Recipe, music));
    });

    public void StopMusic() => Post(() => MusicLoop.Play(null));

    private void Post(Action a)
    {
        if (!urgent.IsAddingCompleted) urgent.Add(a);
    }

    private void Work()
    {
        var queues = new[] { urgent, background };
        while (true)
        {
            Action job;
            try
            {
                if (BlockingCollection<Action>.TryTakeFromAny(queues, out job!, Timeout.Infinite) < 0) return;
            }
            catch (ArgumentException) { return; }
            catch (ObjectDisposedException) { return; }
            try { job(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                stderr.WriteLine($"atelier: sound: {e.Message}");
            }
        }
    }

    private void Open()
    {
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            stderr.WriteLine("atelier: no audio device could be opened; the game runs silent");
            return;
        }
        // Sub-buffers of about 90 ms: the mixer asks for music rarely and never runs dry.
        Raylib.SetAudioStreamBufferSizeDefault(4096);
        music = Raylib.LoadAudioStream(SoundRecipe.SampleRate, 32, 1);
        Raylib.SetAudioStreamCallback(music, &MusicLoop.Feed);
        Raylib.PlayAudioStream(music);
        Volatile.Write(ref ready, true);
    }

    private float[] SamplesOf(SoundRecipe recipe, SoundClip? clip)
    {
        if (!samples.TryGetValue(recipe, out var s)) samples[recipe] = s = clip?.Samples ?? recipe.Render();
        return s;
    }

    private Voices? Prepare(SoundRecipe recipe, SoundClip? clip = null)
    {
        if (!ready) return null;
        if (sounds.TryGetValue(recipe, out var v)) return v;
        var data = SamplesOf(recipe, clip);
        if (data.Length == 0) return sounds[recipe] = new Voices(Array.Empty<Sound>());
        Sound first;
        fixed (float* p = data)
        {
            var wave = new Raylib_cs.Wave { SampleCount = (uint)data.Length, SampleRate = SoundRecipe.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            first = Raylib.LoadSoundFromWave(wave);
        }
        var voices = new Sound[VoicesPerClip];
        voices[0] = first;
        for (var i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(first);
        return sounds[recipe] = new Voices(voices);
    }

    public void Dispose()
    {
        urgent.CompleteAdding();
        background.CompleteAdding();
        thread?.Join(TimeSpan.FromSeconds(2));
        if (!ready) return;
        MusicLoop.Play(null);
        foreach (var v in sounds.Values) v.Unload();
        sounds.Clear();
        Raylib.UnloadAudioStream(music);
        Raylib.CloseAudioDevice();
        ready = false;
    }

    /// <summary>One clip's sound and its aliases; a new play takes a free voice, else the oldest.</summary>
    private sealed class Voices(Sound[] voices)
    {
        private int next;

        public void Play()
        {
            if (voices.Length == 0) return;
            for (var i = 0; i < voices.Length; i++)
            {
                var k = (next + i) % voices.Length;
                if (Raylib.IsSoundPlaying(voices[k])) continue;
                Raylib.PlaySound(voices[k]);
                next = (k + 1) % voices.Length;
                return;
            }
            Raylib.PlaySound(voices[next]);
            next = (next + 1) % voices.Length;
        }

        public void Unload()
        {
            for (var i = voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices[i]);
            if (voices.Length > 0) Raylib.UnloadSound(voices[0]);
        }
    }

    /// <summary>The looping music, fed to raylib's mixer from its own thread.</summary>
    private static class MusicLoop
    {
        private static float[]? current;
        private static int position;

        public static void Play(float[]? loop)
        {
            Volatile.Write(ref position, 0);
            Volatile.Write(ref current, loop);
        }

        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        public static void Feed(void* buffer, uint frames)
        {
            var output = (float*)buffer;
            var loop = Volatile.Read(ref current);
            if (loop == null || loop.Length == 0)
            {
                new Span<float>(output, (int)frames).Clear();
                return;
            }
            var pos = Volatile.Read(ref position) % loop.Length;
            for (var i = 0; i < frames; i++)
            {
                output[i] = loop[pos];
                if (++pos == loop.Length) pos = 0;
            }
            // A new piece started meanwhile keeps its own start.
            if (ReferenceEquals(Volatile.Read(ref current), loop)) Volatile.Write(ref position, pos);
        }
    }
}
