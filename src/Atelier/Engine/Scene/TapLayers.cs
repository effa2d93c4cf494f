using Atelier.Engine.Adverts;
using Atelier.Engine.Timing;

namespace Atelier.Engine.Scene;

/// <summary>A control in sight on one layer: where it is, what it is, and the name a script taps it by.</summary>
public readonly record struct LayerControl(string Layer, RectF Rect, string Name, string ScriptName, SceneObject? Element)
{
    public float X => Rect.CenterX;
    public float Y => Rect.CenterY;
}

/// <summary>What a tap at a point reaches: a control, or something that catches taps and does nothing.</summary>
public readonly record struct LayerHit(string Layer, string Name, bool IsControl, LayerControl? Control);

/// <summary>
/// One tap as the game delivered it on a frame: where it landed, which layer took it, the screen
/// in sight when it did, and what it reached (named as a script would tap it). Everything that
/// reports taps (the log, the recording, the window's press feedback) reads this, so what they
/// say is what happened.
/// </summary>
public sealed record DeliveredTap(long Frame, float X, float Y, string? Screen, LayerHit? Hit)
{
    public bool ReachedControl => Hit is { IsControl: true };

    /// <summary>The advert panel's close control took it.</summary>
    public bool ClosedAdvert => Hit is { Layer: AdvertLayer.LayerName, IsControl: true };

    /// <summary>Nothing on the screen was shown, hidden, recoloured or switched by it, and no other screen was asked for.</summary>
    public bool ChangedNothing { get; init; }
}

/// <summary>One layer of what the player sees, able to take taps.</summary>
public abstract class TapLayer
{
    public abstract string Name { get; }

    /// <summary>Whether the layer is in sight now.</summary>
    public abstract bool IsUp { get; }

    /// <summary>Whether, while up, it takes every tap: nothing under it can be reached.</summary>
    public abstract bool CoversAll { get; }

    /// <summary>What a tap at the point would reach on this layer; null to let it through.</summary>
    public abstract LayerHit? HitTest(float x, float y);

    /// <summary>The layer's controls in sight, in draw order.</summary>
    public abstract IEnumerable<LayerControl> Controls();

    /// <summary>The control a key taps on this layer, if any.</summary>
    public abstract LayerControl? ForKey(string key);

    /// <summary>Delivers a tap that reached this layer.</summary>
    internal abstract void Deliver(float x, float y);
}

/// <summary>The screen in sight: its elements take taps as its layout says.</summary>
public sealed class ScreenLayer(Game game) : TapLayer
{
    public const string LayerName = "screen";

    public override string Name => LayerName;
    public override bool IsUp => game.Screen != null;
    public override bool CoversAll => false;

    public override LayerHit? HitTest(float x, float y)
    {
        var screen = game.Screen;
        var hit = screen?.HitTest(x, y);
        if (screen == null || hit == null) return null;
        return new LayerHit(Name, hit.Name, hit.IsControl, hit.IsControl ? Control(screen, hit) : null);
    }

    public override IEnumerable<LayerControl> Controls()
    {
        var screen = game.Screen;
        if (screen == null) yield break;
        foreach (var e in screen.ShowingControls) yield return Control(screen, e);
    }

    public override LayerControl? ForKey(string key)
    {
        var screen = game.Screen;
        if (screen == null) return null;
        for (var i = screen.Elements.Count - 1; i >= 0; i--)
        {
            var e = screen.Elements[i];
            if (e.Layout.Key == key && e.IsShowing && screen.TakesTapAt(e)) return Control(screen, e);
        }
        return null;
    }

    internal override void Deliver(float x, float y) => game.Screen?.Tap(x, y);

    private LayerControl Control(Screen screen, SceneObject e) => new(Name, e.Rect, e.Name, ScriptName(screen, e), e);

    /// <summary>
    /// The name a script taps this element by: its own, unless a tap at its centre would reach
    /// another element, when it is the handler the two share.
    /// </summary>
    public static string ScriptName(Screen screen, SceneObject hit)
    {
        if (screen.TakesTapAt(hit)) return hit.Name;
        foreach (var handler in hit.Layout.Taps)
        {
            var controls = screen.ControlsOf(handler);
            for (var i = controls.Count - 1; i >= 0; i--)
            {
                if (!controls[i].IsShowing) continue;
                if (screen.TakesTapAt(controls[i]) && controls[i].Layout.Taps.SequenceEqual(hit.Layout.Taps)) return handler;
                break;
            }
        }
        return hit.Name;
    }
}

/// <summary>The advert panel, above the screen while it is up: it takes every tap, and only its close control does anything.</summary>
public sealed class AdvertLayer(Game game) : TapLayer
{
    public const string LayerName = "advert";
    public const string CloseName = "advert-close";

    public override string Name => LayerName;
    public override bool IsUp => game.House?.Overlay != null;
    public override bool CoversAll => true;

    private LayerControl Close => new(Name, HouseAdverts.CloseControl, CloseName, CloseName, null);

    public override LayerHit? HitTest(float x, float y) =>
        HouseAdverts.CloseControl.Contains(x, y) ? new LayerHit(Name, CloseName, true, Close) : new LayerHit(Name, LayerName, false, null);

    public override IEnumerable<LayerControl> Controls()
    {
        yield return Close;
    }

    // While an advert is up, Escape closes it.
    public override LayerControl? ForKey(string key) => key == "escape" ? Close : null;

    internal override void Deliver(float x, float y) => game.House?.TapOverlay(x, y);
}

/// <summary>
/// The layers of what the player sees, bottom to top: the screen, the advert panel, then the
/// question asked before the window closes. A tap
/// goes to the topmost layer that catches it; every question about what a tap would reach (the
/// hover hand, the focus ring, the outlines, random taps, scripts) is answered here, the same way.
/// </summary>
public sealed class TapLayers
{
    private readonly List<TapLayer> layers;
    private readonly Game game;

    public TapLayers(Game game)
    {
        this.game = game;
        Screen = new ScreenLayer(game);
        Advert = new AdvertLayer(game);
        Quit = new QuitLayer(game);
        layers = new List<TapLayer> { Screen, Advert, Quit };
    }

    public ScreenLayer Screen { get; }
    public AdvertLayer Advert { get; }
    public QuitLayer Quit { get; }

    /// <summary>Bottom to top.</summary>
    public IReadOnlyList<TapLayer> All => layers;

    /// <summary>What a tap at the point would reach, topmost layer first; null when nothing catches it.</summary>
    public LayerHit? HitTest(float x, float y)
    {
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            if (!layer.IsUp) continue;
            if (layer.HitTest(x, y) is { } hit) return hit;
            if (layer.CoversAll) return null;
        }
        return null;
    }

    /// <summary>Whether a tap at the point would reach a control: the pointer shows a hand there.</summary>
    public bool TakesTapAt(float x, float y) => HitTest(x, y) is { IsControl: true };

    /// <summary>The controls in sight that a tap at their centre reaches, in draw order, bottom layer first.</summary>
    public List<LayerControl> ControlsInSight()
    {
        // Asked every frame by the window and on every random tap, so worked out again only when
        // what is showing changes: the screen, anything shown or hidden on it, or the advert panel.
        var key = (game.Screen, game.Screen?.Version ?? 0, Advert.IsUp, Quit.IsUp);
        if (inSight == null || inSightKey != key)
        {
            inSight = FindControlsInSight();
            inSightKey = key;
        }
        return new List<LayerControl>(inSight);
    }

    private List<LayerControl>? inSight;
    private (Screen?, int, bool, bool) inSightKey;

    private List<LayerControl> FindControlsInSight()
    {
        var found = new List<LayerControl>();
        var lowest = 0;
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            if (!layers[i].IsUp || !layers[i].CoversAll) continue;
            lowest = i;
            break;
        }
        for (var i = lowest; i < layers.Count; i++)
        {
            if (!layers[i].IsUp) continue;
            foreach (var c in layers[i].Controls())
                if (HitTest(c.X, c.Y)?.Control == c) found.Add(c);
        }
        return found;
    }

    /// <summary>The control a key taps: on the topmost layer that has one bound to it.</summary>
    public LayerControl? ForKey(string key)
    {
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            if (!layer.IsUp) continue;
            if (layer.ForKey(key) is { } c && HitTest(c.X, c.Y)?.Control == c) return c;
            if (layer.CoversAll) return null;
        }
        return null;
    }

    /// <summary>Delivers one tap to the layer that catches it and says what it reached.</summary>
    internal DeliveredTap Tap(long frame, float x, float y, string? screen)
    {
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            if (!layer.IsUp) continue;
            var hit = layer.HitTest(x, y);
            if (hit == null && !layer.CoversAll) continue;
            var before = (game.Screen, game.Screen?.Version);
            layer.Deliver(x, y);
            var unchanged = game.Screen != null && (game.Screen, game.Screen.Version) == before && !game.ScreenRequested;
            return new DeliveredTap(frame, x, y, screen, hit) { ChangedNothing = unchanged };
        }
        return new DeliveredTap(frame, x, y, screen, null);
    }
}
