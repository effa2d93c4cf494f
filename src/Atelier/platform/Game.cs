namespace Atelier.Platform;

/// <summary>Everything a game is started with.</summary>
public sealed class GameSettings
{
    public AdvertSettings Adverts { get; init; } = new();
    public int? WindowWidth { get; init; }
    public int? WindowHeight { get; init; }
    public int Seed { get; init; } = 1;
    public static string FirstScreen => "taitlegamen";
}

/// <summary>
/// One run of the game, as one process holds it: the loaded screen, the frame loop, the queue of
/// taps and the services. The host (a window, or nothing when headless) calls <see cref="QueueTap"/>
/// whenever the player taps and <see cref="RunFrame"/> once per game frame.
/// </summary>
public sealed class Game
{
    private readonly Queue<(float X, float Y)> taps = new();
    private string? requestedScreen;

    public Game(AssetCatalog assets, IProgressStore store, IAudioOutput audio, IAdvertService adverts, GameSettings? settings = null)
    {
        Assets = assets;
        Store = store;
        Audio = audio;
        Adverts = adverts;
        Settings = settings ?? new GameSettings();
        Layers = new TapLayers(this);
        // A new game is a new process as far as the game's process-wide flags go.
        ProcessState.Reset();
    }

    public AssetCatalog Assets { get; }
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

    /// <summary>Raised when a handler, a sequence or a frame update throws: the game goes on.</summary>
    public Func<Exception, bool>? OnError { get; set; }

    public HouseAdverts? House => Adverts as HouseAdverts;

    /// <summary>What the player sees, bottom to top: the screen, then the advert panel while one is up.</summary>
    public TapLayers Layers { get; }

    /// <summary>Raised for each tap as it is delivered, with what it reached.</summary>
    public event Action<DeliveredTap>? TapDelivered;

    public void Start() => LoadNow(GameSettings.FirstScreen);

    /// <summary>A tap at a point of the canvas, delivered at the start of the next frame.</summary>
    public void QueueTap(float x, float y) => taps.Enqueue((x, y));

    public int PendingTaps => taps.Count;

    /// <summary>One game frame: taps, advert events, the controllers' frame update, then sequences.</summary>
    public void RunFrame()
    {
        FrameNumber++;
        while (taps.Count > 0 && requestedScreen == null)
        {
            var (x, y) = taps.Dequeue();
            var delivered = Layers.Tap(FrameNumber, x, y, Screen?.Name);
            TapDelivered?.Invoke(delivered);
        }
        House?.Tick();
        if (Screen != null && requestedScreen == null)
        {
            Screen.Controller.OnFrame();
            foreach (var c in Screen.Components) c.OnFrame();
            Screen.Sequences.Step();
            foreach (var c in Screen.Components) c.OnFrameEnd();
        }
        if (requestedScreen != null)
        {
            var name = requestedScreen;
            requestedScreen = null;
            LoadNow(name);
        }
    }

    internal void RequestScreen(string name) => requestedScreen ??= name;

    private void LoadNow(string name)
    {
        var layout = Assets.Screen(name);
        var type = AssetCatalog.BehaviourType(layout.Controller!)!;
        Screen?.Discard();
        Screen?.Sound.Stop();
        var screen = new Screen(this, layout, Assets, type);
        Screen = screen;
        screen.Controller.OnCreated();
        foreach (var c in screen.Components) c.OnCreated();
        screen.Sound.Start();
        screen.Controller.OnScreenStarted();
        foreach (var c in screen.Components) c.OnScreenStarted();
        ScreenLoaded?.Invoke(screen);
    }
}

/// <summary>Marks a static method that puts a process-wide flag of the game back to its start value.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ProcessResetAttribute : Attribute { }

/// <summary>The game's process-wide flags, put back to their start values for a new game.</summary>
internal static class ProcessState
{
    private static readonly System.Reflection.MethodInfo[] Resets = typeof(ProcessState).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        .Where(m => m.IsDefined(typeof(ProcessResetAttribute), false) && m.GetParameters().Length == 0)
        .ToArray();

    public static void Reset()
    {
        foreach (var m in Resets) m.Invoke(null, null);
    }
}
