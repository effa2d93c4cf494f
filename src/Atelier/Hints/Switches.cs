using Atelier.Engine.Scene;

namespace Atelier;

// The language switch of a shown hint, and the music switch of the room.
public sealed partial class velmohomescript
{
    public SceneObject bgmon = null!, bgmoff = null!;

    public void gengobotantap()
    {
        sound.PlayOnce(ketteikuriaon);
        if (eigobotan.IsShowing)
        {
            eigobotan.Hide();
            nihongobotan.Show();
            SwapFirstShowing(HintsJa, HintsEn);
        }
        else
        {
            nihongobotan.Hide();
            eigobotan.Show();
            SwapFirstShowing(HintsEn, HintsJa);
        }
        // The words the player now reads the hint in are the game's language from here on.
        chosenLanguage = nihongobotan.IsShowing ? "en" : "ja";
    }

    private static void SwapFirstShowing(SceneObject[] from, SceneObject[] to)
    {
        var i = Array.FindIndex(from, e => e.IsShowing);
        if (i < 0) return;
        from[i].Hide();
        to[i].Show();
    }

    public void bgmbotantap()
    {
        if (bgmon.IsShowing)
        {
            bgmon.Hide();
            bgmoff.Show();
            sound.Stop();
        }
        else
        {
            bgmoff.Hide();
            bgmon.Show();
            sound.Start();
        }
    }
}
