using Atelier.Engine.Adverts;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Sound;
using Atelier.Engine.Store;
using Atelier.Engine.Timing;

namespace Atelier.Tests;

// Use this for every test of the game's behaviour: it runs the real controllers on the real
// layouts without a window. Tap controls by name, step frames (or wait until a condition holds),
// and read what is showing, as a player would see it. RoomState puts the room into a state by
// hand, Locks works the room's locks, TapClock and FrameRecord time what follows a tap.

/// <summary>
/// A game run headless on the real layouts, driven like a player: taps on controls by name and
/// frames stepped one at a time. Each one is a fresh process as far as the game can tell.
/// </summary>
public sealed class TestGame
{
    private static readonly Lazy<AssetCatalog> SharedAssets = new(() => AssetCatalog.Locate(Behaviours.All));
    public static AssetCatalog Assets => SharedAssets.Value;

    public TestGame(IProgressStore? store = null, double advertFill = 1, double advertDelay = 1)
    {
        Store = store ?? new MemoryProgressStore();
        House = new HouseAdverts(new AdvertSettings { Fill = advertFill, DelaySeconds = advertDelay });
        Game = new Game(Assets, Store, Audio, House);
        Game.Start();
    }

    public Game Game { get; }
    public IProgressStore Store { get; }
    public SilentAudio Audio { get; } = new();
    public HouseAdverts House { get; }
    public Screen Screen => Game.Screen!;
    public velmohomescript Room => (velmohomescript)Screen.Controller;
    public startscript Title => (startscript)Screen.Controller;

    public SceneObject this[string name] => Screen.Get(name);

    /// <summary>A new game in the room, facing the front wall, with the title's sounds forgotten.</summary>
    public static TestGame NewRoom()
    {
        var g = new TestGame().EnterRoom();
        g.Audio.Played.Clear();
        return g;
    }

    /// <summary>The sounds played so far, without the soft one a word comes with.</summary>
    public List<string> RoomSounds => Audio.Played.Where(c => c != TapWords.Clip).ToList();

    /// <summary>The text key of the word the room is answering a tap with now, or null.</summary>
    public string? Word => Screen.Components.OfType<kotae>().FirstOrDefault()?.Words.Current?.Key;
    public bool Showing(string name) => Screen.Get(name).IsShowing;

    /// <summary>Runs before each frame the test steps, as a host's own bookkeeping would.</summary>
    public Action? BeforeFrame { get; set; }

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            BeforeFrame?.Invoke();
            Game.RunFrame();
        }
    }

    public void Wait(double seconds) => Frames((int)Math.Ceiling(Math.Round(seconds * 15, 6)));

    /// <summary>Taps an element, or the topmost showing control of a handler, at its centre; one frame.</summary>
    public void Tap(string name)
    {
        var e = Screen.Find(name) ?? Screen.ControlsOf(name).LastOrDefault(c => c.IsShowing)
                ?? throw new InvalidOperationException($"nothing to tap for {name} on {Screen.Name}");
        Game.QueueTap(e.Rect.CenterX, e.Rect.CenterY);
        Frames();
    }

    /// <summary>Taps where an element lies, shown or not: whatever is on top there takes the tap; one frame.</summary>
    public void TapWhere(string element)
    {
        var r = this[element].Rect;
        Game.QueueTap(r.CenterX, r.CenterY);
        Frames();
    }

    /// <summary>
    /// Taps the cover the way a player files a found item: once its card has been in sight long
    /// enough to take the tap (a card takes none in its first 0.4 s).
    /// </summary>
    public void FileFound()
    {
        Until(() => !Room.GotPanelSettling, "the found item's card to take a tap", 30);
        Tap("uwagaki");
    }

    /// <summary>Steps frames until the condition holds, failing with what was awaited.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Frames();
        }
        throw new Xunit.Sdk.XunitException($"waited {maxFrames} frames for {what}");
    }

    /// <summary>From the title into the room, the opening fade done.</summary>
    public TestGame EnterRoom(bool continuing = false)
    {
        Tap(continuing ? "loadbotan" : "newgame");
        Until(() => Screen.Name == "gamegamen", "the room to load");
        Until(() => !Showing("uwagaki"), "the opening fade");
        return this;
    }

    /// <summary>Gives the player an item as if found: the got panel filed into the bar.</summary>
    public void Give(string item)
    {
        this[item + "aikon"].Show();
    }

    /// <summary>Selects a held item the way a player does: one tap on its slot.</summary>
    public void Select(string item)
    {
        var toggle = this[item + "toggle"].Toggle!;
        if (!toggle.IsOn) Tap(item + "toggle");
    }
}
