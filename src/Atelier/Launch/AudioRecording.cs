using System.Globalization;
using Atelier.Engine.Files;
using Atelier.Engine.Sound;

namespace Atelier.Launch;

/// <summary>
/// The headless run's speakers: the game's mixer, pulled one game frame at a time into a 16-bit
/// stereo WAV file, so the file holds what a player would have heard, in game time. Every clip
/// and every change of the music is also written to the log with the game time it happened at.
/// </summary>
public sealed class AudioRecording : IAudioOutput, IDisposable
{
    private readonly Mixer mixer;
    private readonly WavWriter wav;
    private readonly TextWriter log;
    private readonly float[] buffer = new float[2 * 4096];
    private readonly string path;
    private readonly TextWriter? problems;
    private double due;
    private long written;
    private bool broken;

    /// <param name="problems">Where a write the disk refuses is said, once; the recording then stops and the game goes on.</param>
    public AudioRecording(Mixer mixer, string path, TextWriter log, TextWriter? problems = null)
    {
        this.mixer = mixer;
        this.log = log;
        this.path = path;
        this.problems = problems;
        wav = new WavWriter(path, 2);
    }

    public double Seconds => (double)written / SoundRecipe.SampleRate;

    public void PlayOnce(SoundClip clip, ClipPlay play)
    {
        Note($"sound {clip.Name}");
        mixer.PlayOnce(clip, play);
    }

    public void StartMusic(SoundClip music)
    {
        Note($"music start {music.Name}");
        mixer.StartMusic(music);
    }

    public void ContinueMusic(SoundClip music)
    {
        Note($"music continue {music.Name}");
        ((IAudioOutput)mixer).ContinueMusic(music);
    }

    public void StopMusic()
    {
        Note("music stop");
        mixer.StopMusic();
    }

    /// <summary>Lets one game frame of sound pass at <paramref name="frameRate"/> frames a second.</summary>
    public void AdvanceFrame(int frameRate)
    {
        due += (double)SoundRecipe.SampleRate / Math.Max(1, frameRate);
        var frames = (long)Math.Round(due) - written;
        if (broken)
        {
            // nothing more is recorded, but the log's times go on with the game
            if (frames > 0) written += frames;
            return;
        }
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, buffer.Length / 2);
            var span = buffer.AsSpan(0, 2 * n);
            mixer.Render(span);
            written += n;
            frames -= n;
            try { wav.Write(span); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Broke(e);
                written += frames;
                return;
            }
        }
    }

    private void Note(string what) => log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Seconds:F3} s: {what}"));

    public void Dispose()
    {
        // the game quits: what was sounding fades away, as it does from the speakers
        if (!broken)
        {
            mixer.FadeOutAll();
            var fade = new float[2 * (int)Math.Round(Mixer.QuitFadeSeconds * SoundRecipe.SampleRate)];
            mixer.Render(fade);
            try { wav.Write(fade); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Broke(e); }
        }
        if (broken) return;
        try { wav.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Broke(e); }
    }

    /// <summary>The first write the disk refuses ends the recording: said once, the file closed, every later frame passed over.</summary>
    private void Broke(Exception e)
    {
        if (broken) return;
        broken = true;
        problems?.WriteLine($"atelier: --audio-out {Quote.Path(path)}: could not write ({BoundedRead.ShortMessage(e)}); the recording stops there and the game goes on");
        wav.Abandon();
    }
}
