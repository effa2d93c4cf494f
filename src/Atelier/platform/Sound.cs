namespace Atelier.Platform;

/// <summary>A handle to one sound of a screen, synthesised from its recipe.</summary>
public sealed class SoundClip
{
    internal SoundClip(string name, SoundRecipe recipe)
    {
        Name = name;
        Recipe = recipe;
    }

    public string Name { get; }
    public SoundRecipe Recipe { get; }

    /// <summary>Mono samples in -1..1 at <see cref="SoundRecipe.SampleRate"/> (the first take), made on first use.</summary>
    public float[] Samples => Recipe.Samples;

    public override string ToString() => Name;
}

/// <summary>Where the sound of the game goes: the desktop's speakers, or nowhere.</summary>
public interface IAudioOutput
{
    void PlayOnce(SoundClip clip);
    void StartMusic(SoundClip music);
    void StopMusic();

    /// <summary>Plays this tune, letting it go on where it is if it is sounding already (a new
    /// screen with the same music).</summary>
    void ContinueMusic(SoundClip music) => StartMusic(music);
}

/// <summary>Plays nothing, and remembers what it was asked to play (for tests).</summary>
public sealed class SilentAudio : IAudioOutput
{
    public List<string> Played { get; } = new();
    public bool MusicPlaying { get; private set; }
    public void PlayOnce(SoundClip clip) => Played.Add(clip.Name);
    public void StartMusic(SoundClip music) => MusicPlaying = true;
    public void StopMusic() => MusicPlaying = false;
}

/// <summary>
/// A screen's one sound player: clips played once overlap each other and the music; stopping
/// the player ends the looping background music, starting it plays the music again.
/// </summary>
public sealed class SoundPlayer
{
    private readonly IAudioOutput output;

    internal SoundPlayer(IAudioOutput output, SoundClip? music)
    {
        this.output = output;
        Music = music;
    }

    public SoundClip? Music { get; }
    public bool IsPlaying { get; private set; }

    public void PlayOnce(SoundClip clip) => output.PlayOnce(clip);

    public void Stop()
    {
        IsPlaying = false;
        output.StopMusic();
    }

    public void Start()
    {
        if (Music == null) return;
        IsPlaying = true;
        output.StartMusic(Music);
    }

    /// <summary>
    /// Starts a new screen's player in place of the last screen's: the same tune, still playing,
    /// goes on without a break; another tune takes over, and a screen without music lets the
    /// last one fade away.
    /// </summary>
    internal void StartAfter(SoundPlayer? previous)
    {
        var wasPlaying = previous?.IsPlaying == true;
        if (previous != null) previous.IsPlaying = false;
        if (Music == null)
        {
            if (wasPlaying) output.StopMusic();
            return;
        }
        IsPlaying = true;
        if (wasPlaying && previous!.Music?.Recipe == Music.Recipe) output.ContinueMusic(Music);
        else output.StartMusic(Music);
    }
}
