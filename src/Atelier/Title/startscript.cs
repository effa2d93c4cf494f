using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Sound;
using Atelier.Engine.Timing;

namespace Atelier;

/// <summary>The title screen: new game, continue (once a save exists), and the way into the room.</summary>
public sealed class startscript : Behaviour
{
    /// <summary>What the title keeps for the room across the change of screen: one per game, as long as it runs.</summary>
    private sealed class GameWide
    {
        /// <summary>True when the player chose to continue; false when the game starts.</summary>
        public bool tudukikarahajimeru;
    }

    private ref bool tudukikarahajimeru => ref Game.State<GameWide>().tudukikarahajimeru;

    public string velmosavedatearuka = velmohomescript.savedate1();
    public int velmosave1;
    public SceneObject uwagaki = null!;
    public SceneObject loadbotan = null!;
    public SoundClip botanoto = null!;
    private SoundPlayer sound = null!;

    /// <summary>Whether the player chose to continue, asked by the room when it starts.</summary>
    public static bool gettudukikara(Game game) => game.State<GameWide>().tudukikarahajimeru;

    protected internal override void OnCreated()
    {
        RunSettings.VSyncCount = 0;
        RunSettings.TargetFrameRate = 15;
        RunSettings.FullScreen = false;
    }

    protected internal override void OnScreenStarted()
    {
        sound = GetSoundPlayer();
        velmosave1 = Store.GetInt(velmosavedatearuka);
        if (velmosave1 == 2) loadbotan.Show();
    }

    public void newgametap() => Choose(continuing: false);

    public void loadgametap() => Choose(continuing: true);

    private void Choose(bool continuing)
    {
        sound.PlayOnce(botanoto);
        uwagaki.Show();
        tudukikarahajimeru = continuing;
        StartSequence(nameof(gameniikou));
    }

    private IEnumerable<Wait> gameniikou()
    {
        yield return Wait.ForSeconds(0.2);
        LoadScreen("gamegamen");
    }
}
