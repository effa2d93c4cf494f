using Atelier.Engine.Scene;

namespace Atelier;

// The language switch of a shown hint, and the music switch of the room.
// The switch goes through the game's languages in their order and round again: with Japanese and
// English, from one to the other and back.
public sealed partial class velmohomescript
{
    public SceneObject bgmon = null!, bgmoff = null!;

    // The faces of the language switch, by the language each offers: the switch's children that
    // show a text in one language (eigobotan shows "English" from en.txt, nihongobotan "日本語").
    private Dictionary<string, SceneObject>? languageFaces;

    private Dictionary<string, SceneObject> LanguageFaces => languageFaces ??= gengobotan.Children
        .Where(face => face.Layout.TextLanguage != null)
        .GroupBy(face => face.Layout.TextLanguage!).ToDictionary(g => g.Key, g => g.First());

    /// <summary>The switch's face that offers a language, showing while the hint is in the language before it.</summary>
    private SceneObject? FaceOffering(string language) => LanguageFaces.GetValueOrDefault(language);

    public void gengobotantap()
    {
        sound.PlayOnce(ketteikuriaon);
        var texts = Game.Assets.Texts;
        // The language the hint is in, read from the face showing (eigobotan: Japanese); with no
        // face showing, the last, so that the switch comes round to the first.
        var from = Languages.FirstOrDefault(l => FaceOffering(texts.After(l))?.IsShowing == true) ?? Languages[^1];
        var to = texts.After(from);
        var face = FaceOffering(texts.After(to));
        foreach (var other in LanguageFaces.Values)
            if (other != face) other.Hide();
        face?.Show();
        SwapFirstShowing(HintTexts(from), HintTexts(to));
        // The words the player now reads the hint in are the game's language from here on.
        chosenLanguage = to;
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
