using Atelier.Engine.Adverts;
using Atelier.Engine.Scene;

namespace Atelier.Automation;

// How the solver sees and plays the room: what is showing, taps where a player would tap, the
// frames it lets run, the panels and adverts it files away, and the turns between the walls.
public sealed partial class RoomSolver
{
    // ---- What is showing ----

    private Screen Screen => game.Screen ?? throw new Stuck("no screen is loaded");
    private velmohomescript Room => Screen.Controller as velmohomescript ?? throw new Stuck("the room is not loaded");
    private bool Showing(string name) => Screen.Get(name).IsShowing;
    private bool AnyShowing(params string[] names) => names.Any(Showing);
    private bool Cleared => Screen.Controller is velmohomescript && Showing("kuriagamen");

    // Every panel that waits for the cover's tap: each item's, and the saved message.
    private static readonly string[] GotPanels =
        ProgressTable.Items.Select(i => i.GotPanel).OfType<string>().Append("saveendtext").ToArray();

    private static readonly string[] HintPanels = Enumerable.Range(1, 11).Select(n => $"hint{n}").ToArray();

    // Every way back from a close-up, the item close-ups first.
    private static readonly HashSet<string> BackHandlers = new()
    {
        "itemkakudaimodoru", "tanakobetukaramodoru", "tanaitimodoru", "hidarihakonyuryokumodoru", "hidarikobetuupmodoru",
        "hidari2tunohakoitimodoru", "tablehakonyuryokumodoru", "tableitimodoru", "tvdaihakonyuryokumodoru", "tvuesitaupmodoru",
        "tvhukinmodoru", "hungeritimodoru", "kaigaitimodoru", "kaigaupmodoru", "gizayajirusimodoru", "gazaimodoru",
        "danboolitimodoru", "sofamodoru",
    };

    private static bool IsBack(SceneObject c)
    {
        foreach (var h in c.Layout.Taps)
            if (BackHandlers.Contains(h)) return true;
        return false;
    }

    /// <summary>Found: offered on its panel, held, used up, or turned into the next form of its chain.</summary>
    private bool Found(string item) => ProgressTable.Item(item).FoundOrOffered(Room);

    private bool Held(string item) => ProgressTable.Item(item).PlaceIn(Room) == ItemPlace.Held;
    private bool Used(string item) => ProgressTable.Item(item).PlaceIn(Room) == ItemPlace.UsedUp;

    private bool PaintSetMade => ProgressTable.Item("enoguset").Reached(Room);

    // ---- Taps and time ----

    private void Frame()
    {
        if (++frames > FrameLimit) throw new Stuck($"still not cleared after {FrameLimit} frames");
        game.RunFrame();
    }

    // A found item's card that has just come takes no tap yet: a player looks at it first.
    private bool Busy => game.Screen is { } s && (SequencesRunning(s) || game.House?.Overlay != null
        || s.Controller is velmohomescript { uwagakiend: true } or velmohomescript { uwagakikaisiji: false }
        or velmohomescript { GotPanelSettling: true });

    // The clear screen's own sequence is no wait: the room is done by then.
    private static bool SequencesRunning(Screen s)
    {
        if (s.RunningSequences == 0) return false;
        foreach (var n in s.RunningSequenceNames)
            if (n != "endiroiro") return true;
        return false;
    }

    private void WaitWhileBusy()
    {
        var start = frames;
        while (Busy && game.House?.Overlay == null)
        {
            if (frames - start > 3000) throw new Stuck($"the room stays busy ({string.Join(", ", Screen.RunningSequenceNames)})");
            Frame();
        }
    }

    /// <summary>Taps an element, or the topmost control of a handler that would take the tap, at a point where it takes it.</summary>
    private void Tap(string name)
    {
        var s = Screen;
        var target = s.Find(name) is { } e ? new[] { e } : s.ControlsOf(name).Where(c => c.IsShowing).Reverse().ToArray();
        foreach (var c in target)
        {
            if (PointTaking(s, c) is not { } p) continue;
            game.QueueTap(p.X, p.Y);
            taps++;
            Frame();
            WaitWhileBusy();
            return;
        }
        throw new Stuck($"nothing takes a tap for {name}");
    }

    private static (float X, float Y)? PointTaking(Screen s, SceneObject c)
    {
        if (!c.IsShowing) return null;
        if (s.HitTest(c.Rect.CenterX, c.Rect.CenterY) == c) return (c.Rect.CenterX, c.Rect.CenterY);
        // Partly covered: a few more points of it, as a player would try its edges.
        for (var i = 1; i < 4; i++)
            for (var j = 1; j < 4; j++)
            {
                float x = c.Rect.X + c.Rect.W * i / 4, y = c.Rect.Y + c.Rect.H * j / 4;
                if (s.HitTest(x, y) == c) return (x, y);
            }
        return null;
    }

    private bool CanTap(string handler) =>
        Screen.ControlsOf(handler).Any(c => PointTaking(Screen, c) != null);

    /// <summary>Selects a held item with one tap on its slot.</summary>
    private void Select(string item)
    {
        if (!Held(item)) throw new Stuck($"the {item} is not in the bar");
        if (!Screen.Get(item + "toggle").Toggle!.IsOn) Tap(item + "toggle");
    }

    /// <summary>Opens a held item's close-up: selected, then tapped again.</summary>
    private void OpenItem(string item)
    {
        Select(item);
        if (!Showing(item + "kakudai")) Tap(item + "toggle");
    }

    /// <summary>
    /// Brings the game back to the room in play: the title's continue or new game, adverts closed,
    /// waits let run, got panels and the save message filed, a hint or the title dialog closed.
    /// </summary>
    private void Settle()
    {
        for (var guard = 0; guard < 200; guard++)
        {
            if (game.House?.Overlay != null)
            {
                game.QueueTap(HouseAdverts.CloseControl.CenterX, HouseAdverts.CloseControl.CenterY);
                taps++;
                Frame();
                continue;
            }
            if (Screen.Controller is startscript)
            {
                if (Busy) Frame();
                else Tap(Showing("loadbotan") ? "loadbotan" : "newgame");
                continue;
            }
            if (Cleared) return;
            if (Busy)
            {
                WaitWhileBusy();
                continue;
            }
            if (HintPanels.Any(Showing)) Tap("hintkesu");
            else if (Showing("taitlehekakunin")) Tap("titleheno");
            else if (GotPanels.Any(Showing)) Tap("uwagaki");
            else if (Showing("uwagaki")) throw new Stuck("the cover is up with nothing to take it down");
            else return;
        }
        throw new Stuck("the room does not settle");
    }

    /// <summary>Closes close-ups by their back controls, the topmost first, until a wall is in sight.</summary>
    private void BackOut()
    {
        for (var guard = 0; guard < 20; guard++)
        {
            var controls = Screen.ShowingControls;
            SceneObject? back = null;
            for (var i = controls.Count - 1; i >= 0 && back == null; i--)
                if (IsBack(controls[i]) && PointTaking(Screen, controls[i]) != null) back = controls[i];
            if (back == null) return;
            Tap(back.Name);
        }
        throw new Stuck("the close-ups do not close");
    }

    // The turn controls, by the wall they turn to.
    private static readonly (string Wall, string Turn)[] Walls = { ("front", "syoumenhe"), ("left", "hidarihe"), ("right", "migihe"), ("back", "urahe") };

    /// <summary>Turns to a wall: straight there when it is next to this one, else through a neighbour.</summary>
    private void Face(string wall)
    {
        var turn = Walls.First(w => w.Wall == wall).Turn;
        for (var i = 0; i < 3; i++)
        {
            if (InSight(wall)) return;
            if (CanTap(turn)) Tap(turn);
            else Tap(Walls.Select(w => w.Turn).First(CanTap));
        }
        if (!InSight(wall)) throw new Stuck($"cannot turn to the {wall} wall");
    }

    private bool InSight(string wall) => wall switch
    {
        "front" => AnyShowing("syoumen", "syoumenbounasibotannasi", "syoumenbouaribotanari", "syoumenbounasibotanari", "syoumenbouarikaigaari", "syoumenbounasikaigaari", "syoumenironurigo"),
        "left" => AnyShowing("hidari", "hidariisuidougo"),
        "right" => AnyShowing("migi", "migidanboolaki", "migisuujidake", "miginuridake", "migisuujimonurimo"),
        _ => AnyShowing("ura", "uraisuidougo", "uradanboolaki"),
    };
}
