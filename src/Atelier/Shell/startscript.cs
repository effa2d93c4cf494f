/*
 * Runs the title screen: at start it reads the save marker and shows loadbotan only when that is
 * 2. Either tap goes through Choose, which records the choice in a static flag, so that it
 * outlasts this screen, and starts the sequence that loads the next one.
 */
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Sound;
using Atelier.Engine.Timing;

namespace Atelier;

/// <summary>The title screen: new game, continue (once a save exists), and the way into the room.</summary>
public sealed class startscript : Behaviour
{
    /// <summary>True when the player chose to continue; lives as long as the process.</summary>
    private static bool tudukikarahajimeru;

    public string velmosavedatearuka = velmohomescript.savedate1();
    public int velmosave1;
    public SceneObject uwagaki = null!;
    public SceneObject loadbotan = null!;
    public SoundClip botanoto = null!;
    private SoundPlayer sound = null!;

    /// <summary>
    /// Game's constructor finds this by reflection; it must stay static and without parameters, or
    /// a second game in one process would inherit the last choice.
    /// </summary>
    [ProcessReset]
    private static void ResetProcessFlags() => tudukikarahajimeru = false;

    public static bool gettudukikara() => tudukikarahajimeru;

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
        // About three frames at 15 a second, during which uwagaki is already showing.
        yield return Wait.ForSeconds(0.2);
        LoadScreen("gamegamen");
    }
}
