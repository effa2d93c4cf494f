namespace Atelier.Engine.Sound;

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

    public override string ToString() => Name;
}

/// <summary>
/// How one play of a clip is heard: where between the speakers (-1 left, 0 the middle, 1 right:
/// where on the screen the control that set it off is), and the take the game asks for by name,
/// if any.
/// </summary>
public readonly record struct ClipPlay(float Place = 0, string? Take = null);

/// <summary>Where the sound of the game goes: the desktop's speakers, or nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>Plays a clip once, in the middle.</summary>
    void PlayOnce(SoundClip clip) => PlayOnce(clip, default);

    void PlayOnce(SoundClip clip, ClipPlay play);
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

    /// <summary>Every clip played and how.</summary>
    public List<(string Name, ClipPlay Play)> Plays { get; } = new();

    public bool MusicPlaying { get; private set; }

    public void PlayOnce(SoundClip clip, ClipPlay play)
    {
        Played.Add(clip.Name);
        Plays.Add((clip.Name, play));
    }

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

    /// <summary>Where on the screen the sounds now played come from, -1 (the left edge) to 1 (the
    /// right): the control last tapped. A sequence's sounds come from the control that started it.</summary>
    public float Place { get; internal set; }

    public void PlayOnce(SoundClip clip) => output.PlayOnce(clip, new ClipPlay(Place));

    /// <summary>Plays the take of the clip named <paramref name="take"/> (its usual takes when it has none of that name).</summary>
    public void PlayOnce(SoundClip clip, string take) => output.PlayOnce(clip, new ClipPlay(Place, take));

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
