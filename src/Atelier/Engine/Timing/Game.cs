using Atelier.Engine.Adverts;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Sound;
using Atelier.Engine.Store;

namespace Atelier.Engine.Timing;

/// <summary>Everything a game is started with.</summary>
public sealed class GameSettings
{
    public AdvertSettings Adverts { get; init; } = new();
    public AudioSettings Audio { get; init; } = new();
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public int Seed { get; init; } = 1;
}

/// <summary>
/// One run of the game, as one process holds it: the loaded screen, the frame loop, the queue of
/// taps, the services and what the game keeps from one screen to the next. The host (a window, or
/// nothing when headless) calls <see cref="QueueTap"/> whenever the player taps and
/// <see cref="RunFrame"/> once per game frame. Nothing of one game is shared with another, so
/// games may run side by side in one process.
/// </summary>
public sealed class Game
{
    private readonly Queue<(float X, float Y)> taps = new();
    private readonly Dictionary<Type, object> state = new();
    private string? requestedScreen;

    public Game(AssetCatalog assets, IProgressStore store, IAudioOutput audio, IAdvertService adverts, GameSettings? settings = null)
    {
        Assets = assets;
        Store = store;
        Audio = audio;
        Adverts = adverts;
        Settings = settings ?? new GameSettings();
        Layers = new TapLayers(this);
    }

    /// <summary>The assets, with the layouts checked against the game's controllers and components.</summary>
    public AssetCatalog Assets { get; }

    /// <summary>The controllers and components the game's screens are made with: those its catalogue was checked against.</summary>
    public BehaviourKinds Behaviours => Assets.Behaviours;
    public IProgressStore Store { get; }
    public IAudioOutput Audio { get; }
    public IAdvertService Adverts { get; }
    public GameSettings Settings { get; }
    public RunSettings RunSettings { get; } = new();
    public Screen? Screen { get; private set; }

    /// <summary>The frame being run, counted from 1 since the game began.</summary>
    public long FrameNumber { get; private set; }

    /// <summary>Raised after a new screen has been created and started.</summary>
    public event Action<Screen>? ScreenLoaded;

    public HouseAdverts? House => Adverts as HouseAdverts;

    /// <summary>What the player sees, bottom to top: the screen, then the advert panel while one is up.</summary>
    public TapLayers Layers { get; }

    /// <summary>Raised for each tap as it is delivered, with what it reached.</summary>
    public event Action<DeliveredTap>? TapDelivered;

    /// <summary>Opens the game on its title: the screen its layout marks <c>role title</c>.</summary>
    public void Start() => LoadNow(Assets.TitleScreen);

    /// <summary>
    /// The game's own state of type <typeparamref name="T"/> that outlives its screens, where a
    /// controller keeps what must survive a change of screen: one per game, made on first use,
    /// and gone with the game, so that every new game starts from the values a new process would.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (state.TryGetValue(typeof(T), out var kept)) return (T)kept;
        var made = new T();
        state.Add(typeof(T), made);
        return made;
    }

    /// <summary>A tap at a point of the canvas, delivered at the start of the next frame.</summary>
    public void QueueTap(float x, float y) => taps.Enqueue((x, y));

    public int PendingTaps => taps.Count;

    /// <summary>Whether taps handled on arrival have begun the frame that <see cref="RunFrame"/> runs next.</summary>
    public bool FrameBegun { get; private set; }

    /// <summary>
    /// A tap handled as soon as it arrives, as it would be at the start of the next frame: nothing
    /// of the game runs between two frames, so the tap reaches the same control and leaves the
    /// same state, and is only seen sooner. Behind a tap still queued, or while a screen waits to
    /// load, it is queued for the next frame like any other. Returns the tap as delivered, or null
    /// when it was queued.
    /// </summary>
    public DeliveredTap? TapNow(float x, float y)
    {
        if (taps.Count > 0 || requestedScreen != null)
        {
            taps.Enqueue((x, y));
            return null;
        }
        // The next frame begins with this tap: what its handlers start counts from that frame.
        if (!FrameBegun)
        {
            FrameNumber++;
            FrameBegun = true;
        }
        var delivered = Layers.Tap(FrameNumber, x, y, Screen?.Name);
        TapDelivered?.Invoke(delivered);
        return delivered;
    }

    /// <summary>One game frame: taps, advert events, the controllers' frame update, then sequences.</summary>
    public void RunFrame()
    {
        if (FrameBegun) FrameBegun = false;
        else FrameNumber++;
        while (taps.Count > 0 && requestedScreen == null)
        {
            var (x, y) = taps.Dequeue();
            var delivered = Layers.Tap(FrameNumber, x, y, Screen?.Name);
            TapDelivered?.Invoke(delivered);
        }
        // Every frame: nothing is allocated for naming a step unless it fails.
        GameFault.Naming(this, static g => g.House?.Tick(), static _ => "an advert's event handler");
        if (Screen != null && requestedScreen == null)
        {
            var screen = Screen;
            GameFault.Naming(screen.Controller, static b => b.OnFrame(), static b => $"the frame update of {b.GetType().Name}");
            foreach (var c in screen.Components) GameFault.Naming(c, static b => b.OnFrame(), static b => $"the frame update of {b.GetType().Name}");
            screen.Sequences.Step();
            foreach (var c in screen.Components) GameFault.Naming(c, static b => b.OnFrameEnd(), static b => $"the frame end of {b.GetType().Name}");
        }
        if (requestedScreen != null)
        {
            var name = requestedScreen;
            requestedScreen = null;
            LoadNow(name);
        }
    }

    internal void RequestScreen(string name) => requestedScreen ??= name;

    /// <summary>Whether another screen has been asked for and replaces this one at the end of the frame.</summary>
    internal bool ScreenRequested => requestedScreen != null;

    private void LoadNow(string name)
    {
        var layout = Assets.Screen(name);
        var kind = Behaviours.Named(layout.Controller!)!;
        var previousSound = Screen?.Sound;
        Screen?.Discard();
        var screen = new Screen(this, layout, Assets, kind);
        Screen = screen;
        GameFault.Naming(screen.Controller, static b => b.OnCreated(), static b => $"the start of {b.GetType().Name}");
        foreach (var c in screen.Components) GameFault.Naming(c, static b => b.OnCreated(), static b => $"the start of {b.GetType().Name}");
        screen.Sound.StartAfter(previousSound);
        GameFault.Naming(screen.Controller, static b => b.OnScreenStarted(), static b => $"the screen start of {b.GetType().Name}");
        foreach (var c in screen.Components) GameFault.Naming(c, static b => b.OnScreenStarted(), static b => $"the screen start of {b.GetType().Name}");
        ScreenLoaded?.Invoke(screen);
    }
}

/// <summary>
/// A handler, a sequence or a frame update of the game threw: the game cannot go on. It names
/// the operation, so that the process can end with one line that says where.
/// </summary>
public sealed class GameFault(string operation, Exception cause) : Exception($"{operation} failed: {cause.GetType().Name}: {cause.Message}", cause)
{
    public string Operation { get; } = operation;

    /// <summary>Runs a step of the game on one thing; a step that throws becomes a fault naming it.</summary>
    internal static void Naming<T>(T on, Action<T> run, Func<T, string> operation)
    {
        try { run(on); }
        catch (Exception e) when (e is not GameFault) { throw new GameFault(operation(on), e); }
    }
}
