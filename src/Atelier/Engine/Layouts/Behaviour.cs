using Atelier.Engine.Adverts;
using Atelier.Engine.Scene;
using Atelier.Engine.Sound;
using Atelier.Engine.Store;
using Atelier.Engine.Timing;

namespace Atelier.Engine.Layouts;

/// <summary>
/// A screen's controller or component. The platform creates it when its screen loads, binds its
/// element, toggle and clip fields by name from the layout, then calls <see cref="OnCreated"/>,
/// <see cref="OnScreenStarted"/> and, once per game frame, <see cref="OnFrame"/> and <see cref="OnFrameEnd"/>.
/// </summary>
public abstract class Behaviour
{
    private Screen? screen;
    private Game? game;
    private BehaviourKind? kind;

    internal void Attach(Game g, Screen s, BehaviourKind k)
    {
        game = g;
        screen = s;
        kind = k;
    }

    /// <summary>What the platform knows of this one's type: its handlers, sequences and readable fields.</summary>
    internal BehaviourKind Kind => kind ?? throw new InvalidOperationException("not attached to a game");

    /// <summary>True once the screen this belongs to has been replaced by another.</summary>
    public bool IsDiscarded { get; internal set; }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnScreenStarted() { }
    protected internal virtual void OnFrame() { }
    /// <summary>Called last in every game frame, after the sequences have stepped.</summary>
    protected internal virtual void OnFrameEnd() { }

    protected Game Game => game ?? throw new InvalidOperationException("not attached to a game");
    protected Screen Screen => screen ?? throw new InvalidOperationException("not attached to a screen");
    protected RunSettings RunSettings => Game.RunSettings;
    protected IProgressStore Store => Game.Store;
    protected IAdvertService Adverts => Game.Adverts;
    protected AdvertSettings AdvertSettings => Game.Settings.Adverts;

    /// <summary>The sound player of the screen's root element, which carries the music.</summary>
    protected SoundPlayer GetSoundPlayer() => Screen.Sound;

    /// <summary>Starts the sequence method of that name (a private iterator of Wait steps).</summary>
    protected void StartSequence(string name)
    {
        if (IsDiscarded) return;
        var m = Kind.Sequence(name)
                ?? throw new InvalidOperationException($"{GetType().Name} has no sequence named {name}");
        var steps = (IEnumerable<Wait>)m.Invoke(this, null)!;
        Screen.Sequences.Start(name, steps);
    }

    /// <summary>Asks for another screen; it replaces this one at the end of the frame.</summary>
    protected void LoadScreen(string name) => Game.RequestScreen(name);
}
