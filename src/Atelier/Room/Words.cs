using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

/// <summary>
/// A word for a tap that changes nothing: the locked door says it is locked, the empty picture
/// slot that something would fit, the blank canvas that it is blank. The word shows near the tap
/// with a soft sound for about a second and a half, or until the next tap. It answers only a tap
/// after which nothing in the room is shown, hidden or switched, so a tap that does something is
/// never talked over, and it changes nothing itself: no element of the room, no flag, nothing saved.
/// </summary>
public sealed class TapWords(Game game, Screen screen, Func<bool> discarded)
{
    private Game Game => game;
    private Screen Screen => screen;

    /// <summary>Game frames a word stays: two and a half seconds at 15, long enough to read at a glance away from the bar.</summary>
    public const int ShownFrames = 38;

    /// <summary>The last frames of a word fade it out.</summary>
    private const int FadeFrames = 5;

    /// <summary>The clip the word comes with, quiet and short.</summary>
    public const string Clip = "kotobaoto";

    /// <summary>
    /// What a tap is answered with. A control is found by its handler; a picture that only looks
    /// like something to press (a knob, a drawer) by the last part of its element's name. The
    /// word is a text key of assets/text (shown in every language), or null for no word in that state of the room.
    /// </summary>
    public static IReadOnlyList<(string Tapped, Func<velmohomescript, string?> Word)> Table { get; } = new (string, Func<velmohomescript, string?>)[]
    {
        // Locked, or waiting for an item.
        ("doortap", _ => "word_locked"),
        ("tana1botantukeru", _ => "word_fits"),
        ("kaigaset", _ => "word_hang"),
        ("tana4nurietap", _ => "word_colour"),
        ("canvastap", _ => "word_canvas"),
        ("danboonicutter", _ => "word_taped"),
        ("sofatap", r => r.siyougobou.IsShowing ? "word_nothing" : "word_dark"),
        ("sofasukimatap", _ => "word_reach"),
        ("tvgamentap", _ => "word_tvoff"),
        ("kakudaiparettotap", _ => "word_palette"),
        // Shelf 1's buttons click, but count nothing until the chair has been moved.
        ("tana1midoribotantap", r => r.isuidou ? null : "word_nocount"),
        ("tana1kurobotantap", r => r.isuidou ? null : "word_nocount"),
        // Done with, or empty.
        ("sinbuntap", _ => "word_nothing"),
        ("kaiga1tap", _ => "word_still"),
        ("kaiga2tap", _ => "word_still"),
        ("kaiga3tap", _ => "word_still"),
        ("douga", _ => "word_nohint"),
        // Pictures drawn like things to press.
        ("tvbuttons", _ => "word_tvbuttons"),
        ("drawers", _ => "word_drawers"),
        ("brushes", _ => "word_dried"),
        ("sketches", _ => "word_sketches"),
    };

    private static readonly Dictionary<string, Func<velmohomescript, string?>> ByTapped = Table.ToDictionary(t => t.Tapped, t => t.Word);

    /// <summary>The word a tap on this element would get in this state of the room, or null.</summary>
    public static string? WordFor(SceneObject tapped, velmohomescript room)
    {
        if (tapped.IsControl)
        {
            foreach (var h in tapped.Layout.Taps)
                if (ByTapped.TryGetValue(h, out var w)) return w(room);
            return null;
        }
        var dot = tapped.Name.LastIndexOf('.');
        return dot >= 0 && ByTapped.TryGetValue(tapped.Name[(dot + 1)..], out var word) ? word(room) : null;
    }

    /// <summary>The word in sight: its text key, where the tap landed and the frame it was said on.</summary>
    public sealed record Said(string Key, float X, float Y, long Frame);

    /// <summary>
    /// The element that stands for the word in the screen's tree: shown while a word is in sight,
    /// its alpha the word's strength, so whatever draws the screen knows the picture has changed.
    /// It draws nothing itself; the window draws the word from <see cref="WordAt"/>.
    /// </summary>
    public const string Card = "kotobafuda";

    private Said? said;
    private SceneObject? card;
    private Action<DeliveredTap>? listening;

    /// <summary>The word said last, while it is still in sight.</summary>
    public Said? Current => said is { } s && Game.FrameNumber - s.Frame < ShownFrames ? s : null;

    public void Start()
    {
        card = Screen.Find(Card);
        card?.Hide();
        listening = OnTap;
        Game.TapDelivered += listening;
    }

    public void FrameEnd()
    {
        if (said != null && Current == null)
        {
            said = null;
            card?.Hide();
        }
        if (WordAt(Game.FrameNumber) is { } w) card?.SetColor(1, 1, 1, w.Strength);
    }

    private void OnTap(DeliveredTap tap)
    {
        if (discarded())
        {
            Game.TapDelivered -= listening;
            return;
        }
        if (tap.Hit is not { } hit) return;
        // The next tap that reaches anything takes the word away: it answered the tap before.
        if (said != null)
        {
            said = null;
            card?.Hide();
        }
        if (!tap.ChangedNothing || hit.Layer != ScreenLayer.LayerName) return;
        if (Screen.Controller is not velmohomescript room || Screen.Find(hit.Name) is not { } tapped) return;
        if (WordFor(tapped, room) is not { } key) return;
        said = new Said(key, tap.X, tap.Y, tap.Frame);
        card?.SetColor(1, 1, 1, 1);
        card?.Show();
        if (Screen.Clips.TryGetValue(Clip, out var clip)) Screen.Sound.PlayOnce(clip);
    }

    public SpokenWord? WordAt(long frame)
    {
        if (said is not { } s || frame < s.Frame || frame - s.Frame >= ShownFrames) return null;
        var left = ShownFrames - (frame - s.Frame);
        var strength = left >= FadeFrames ? 1 : left / (float)FadeFrames;
        // In every language, each on a line of its own.
        var texts = Game.Assets.Texts;
        return new SpokenWord(texts.Has(s.Key) ? texts.Together(s.Key) : s.Key, s.X, s.Y, strength);
    }
}
