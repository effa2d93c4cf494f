using Atelier.Desktop.Window;
using Atelier.Engine.Timing;
using SDL;

namespace Atelier.Desktop.Input;

/// <summary>
/// The game's input entry points as the window uses them: a press at a point becomes a tap,
/// handled as it arrives; a key, gamepad button or stick does what <see cref="InputBindings"/>
/// binds it to, an <see cref="InputAction"/>, which only ever moves the focus ring or taps a
/// control in sight, through the same hit-testing as a click.
/// </summary>
public sealed class PlayerInput(Game game, TapJournal journal, Func<Letterbox> box, Action toggleFullScreen)
{
    private readonly StickGate stick = new();

    public FocusRing Focus { get; } = new();

    /// <summary>Whether every control in sight is outlined: while its key is held.</summary>
    public bool OutliningControls { get; private set; }

    /// <summary>A press at a point of the window, in its pixels: only the canvas takes taps, not the banner strip or the bars.</summary>
    public void PressAt(float px, float py)
    {
        var (x, y) = box().ToCanvas(px, py);
        if (Letterbox.OnCanvas(x, y)) Tap(x, y);
    }

    /// <summary>
    /// A tap of the player's, in canvas units, handled as it arrives, as at the start of the next
    /// game frame; the loop draws what it changed at once, without waiting for that frame.
    /// </summary>
    public void Tap(float x, float y)
    {
        journal.Sending(x, y);
        game.TapNow(x, y);
    }

    /// <summary>A key went down (or auto-repeated) with these modifiers held.</summary>
    public void KeyDown(SDL_Keycode key, SDL_Keymod mod, bool repeat)
    {
        if (InputBindings.ForKey(key, mod, repeat) is { } action) Do(action);
    }

    /// <summary>A key was let go: what it held ends.</summary>
    public void KeyUp(SDL_Keycode key)
    {
        if (InputBindings.HeldBy(key) is { } held) End(held);
    }

    public void ButtonDown(SDL_GamepadButton button)
    {
        if (InputBindings.ForButton(button) is { } action) Do(action);
    }

    /// <summary>A stick moved along an axis, to a value of ±32767: it acts once per push.</summary>
    public void StickMoved(SDL_GamepadAxis axis, short value)
    {
        if (stick.Moved(axis, value) is { } action) Do(action);
    }

    public void Do(InputAction action)
    {
        switch (action)
        {
            case InputAction.FocusNext: MoveFocus(backwards: false); break;
            case InputAction.FocusPrevious: MoveFocus(backwards: true); break;
            case InputAction.TapFocused: TapFocused(); break;
            case InputAction.TapFocusedOrShowRing:
                if (Focus.Visible) TapFocused();
                else MoveFocus(backwards: false);
                break;
            case InputAction.FullScreen: toggleFullScreen(); break;
            case InputAction.OutlineControls: OutliningControls = true; break;
            default:
                if (InputBindings.LayoutKey(action) is { } key && game.Layers.ForKey(key) is { } t) Tap(t.X, t.Y);
                break;
        }
    }

    /// <summary>A held action's key was let go.</summary>
    public void End(InputAction action)
    {
        if (action == InputAction.OutlineControls) OutliningControls = false;
    }

    /// <summary>The player asked to close the window: with progress at stake the game asks first, and the ring starts afresh on its question.</summary>
    public void CloseRequested()
    {
        game.Layers.Quit.CloseRequested();
        if (game.Layers.Quit.IsAsking) Focus.Reset();
    }

    /// <summary>A new screen: the ring forgets its place.</summary>
    public void ScreenChanged() => Focus.Reset();

    /// <summary>The control the ring shows, while it shows one in sight.</summary>
    public Engine.Scene.LayerControl? FocusInSight => Focus.Visible ? Focus.Current(ControlsInSight.InReadingOrder(game)) : null;

    private void MoveFocus(bool backwards) => Focus.Move(ControlsInSight.InReadingOrder(game), backwards);

    private void TapFocused()
    {
        if (Focus.Current(ControlsInSight.InReadingOrder(game)) is { } t) Tap(t.X, t.Y);
    }
}
