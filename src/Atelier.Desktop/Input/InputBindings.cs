using SDL;

namespace Atelier.Desktop.Input;

/// <summary>
/// What a key, a gamepad button or a stick does. None of them adds game logic: each moves the
/// focus ring, taps a control in sight, or works the window.
/// </summary>
public enum InputAction
{
    /// <summary>The ring moves to the next control in reading order (shown first on the first control).</summary>
    FocusNext,

    /// <summary>The ring moves back (shown first on the last control).</summary>
    FocusPrevious,

    /// <summary>Taps the control the ring is on; nothing while the ring is hidden.</summary>
    TapFocused,

    /// <summary>Taps the control the ring is on, or, while the ring is hidden, shows it on the first control.</summary>
    TapFocusedOrShowRing,

    /// <summary>Taps the control in sight the layout marks <c>key escape</c>: the way back of the topmost close-up or dialog.</summary>
    Back,

    /// <summary>Taps the control in sight the layout marks <c>key left</c>: the wall to the left.</summary>
    TurnLeft,

    /// <summary>Taps the control in sight the layout marks <c>key right</c>: the wall to the right.</summary>
    TurnRight,

    /// <summary>Switches between the window and full screen.</summary>
    FullScreen,

    /// <summary>Held: every control in sight that would take a tap is outlined until the key is let go.</summary>
    OutlineControls,
}

/// <summary>A key's binding: with <paramref name="Needs"/> held (either side's; other modifiers may be held too), the key does <paramref name="Action"/>.</summary>
/// <param name="Repeats">Whether the key's auto-repeat does it again while the key is held.</param>
public readonly record struct KeyBinding(SDL_Keycode Key, InputAction Action, SDL_Keymod Needs = SDL_Keymod.SDL_KMOD_NONE, bool Repeats = false)
{
    public bool Matches(SDL_Keycode key, SDL_Keymod mod) => key == Key && (Needs == SDL_Keymod.SDL_KMOD_NONE || (mod & Needs) != 0);
}

/// <summary>A stick's binding: pushed past <see cref="InputBindings.StickPush"/> one way or the other, once per push.</summary>
public readonly record struct StickBinding(SDL_GamepadAxis Axis, InputAction Negative, InputAction Positive);

/// <summary>
/// Every key, gamepad button and stick the window answers, and what each does: the one place a
/// binding is added or changed. The keyboard and the gamepad reach only the controls in sight,
/// through the same taps as the mouse.
/// </summary>
public static class InputBindings
{
    /// <summary>The keys. The first binding that matches wins, so a key's binding with a modifier comes before its plain one.</summary>
    public static readonly IReadOnlyList<KeyBinding> Keys = new KeyBinding[]
    {
        new(SDL_Keycode.SDLK_TAB, InputAction.FocusPrevious, SDL_Keymod.SDL_KMOD_SHIFT, Repeats: true),
        new(SDL_Keycode.SDLK_TAB, InputAction.FocusNext, Repeats: true),
        new(SDL_Keycode.SDLK_F11, InputAction.FullScreen),
        new(SDL_Keycode.SDLK_RETURN, InputAction.FullScreen, SDL_Keymod.SDL_KMOD_ALT),
        new(SDL_Keycode.SDLK_KP_ENTER, InputAction.FullScreen, SDL_Keymod.SDL_KMOD_ALT),
        new(SDL_Keycode.SDLK_ESCAPE, InputAction.Back),
        new(SDL_Keycode.SDLK_LEFT, InputAction.TurnLeft),
        new(SDL_Keycode.SDLK_RIGHT, InputAction.TurnRight),
        new(SDL_Keycode.SDLK_RETURN, InputAction.TapFocused),
        new(SDL_Keycode.SDLK_KP_ENTER, InputAction.TapFocused),
        new(SDL_Keycode.SDLK_SPACE, InputAction.TapFocused),
        new(SDL_Keycode.SDLK_H, InputAction.OutlineControls, Repeats: true),
    };

    /// <summary>The gamepad's buttons, by their place on the pad (south is A on most pads, east is B).</summary>
    public static readonly IReadOnlyDictionary<SDL_GamepadButton, InputAction> Buttons = new Dictionary<SDL_GamepadButton, InputAction>
    {
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP] = InputAction.FocusPrevious,
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT] = InputAction.FocusPrevious,
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN] = InputAction.FocusNext,
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT] = InputAction.FocusNext,
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH] = InputAction.TapFocusedOrShowRing,
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST] = InputAction.Back,
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER] = InputAction.TurnLeft,
        [SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER] = InputAction.TurnRight,
    };

    /// <summary>The sticks: the left one, either way, moves the ring (up or left goes back).</summary>
    public static readonly IReadOnlyList<StickBinding> Sticks = new StickBinding[]
    {
        new(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, InputAction.FocusPrevious, InputAction.FocusNext),
        new(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, InputAction.FocusPrevious, InputAction.FocusNext),
    };

    /// <summary>How far a stick must be pushed to act (of 32767), and how far back it must come before it acts again.</summary>
    public const short StickPush = 16000, StickRest = 8000;

    /// <summary>What a key pressed with these modifiers does, if anything; an auto-repeat does only what repeats.</summary>
    public static InputAction? ForKey(SDL_Keycode key, SDL_Keymod mod, bool repeat)
    {
        foreach (var b in Keys)
            if (b.Matches(key, mod)) return repeat && !b.Repeats ? null : b.Action;
        return null;
    }

    /// <summary>What a key let go ends: the held action it is bound to, whatever the modifiers are now.</summary>
    public static InputAction? HeldBy(SDL_Keycode key)
    {
        foreach (var b in Keys)
            if (b.Key == key && IsHeld(b.Action)) return b.Action;
        return null;
    }

    public static InputAction? ForButton(SDL_GamepadButton button) => Buttons.TryGetValue(button, out var a) ? a : null;

    /// <summary>Whether an action lasts while its key is held, and ends when it is let go.</summary>
    public static bool IsHeld(InputAction action) => action == InputAction.OutlineControls;

    /// <summary>The word of the layout's <c>key</c> attribute that marks the control an action taps, if it taps one so.</summary>
    public static string? LayoutKey(InputAction action) => action switch
    {
        InputAction.Back => "escape",
        InputAction.TurnLeft => "left",
        InputAction.TurnRight => "right",
        _ => null,
    };
}

/// <summary>
/// A stick acts once per push: past <see cref="InputBindings.StickPush"/> it acts, and not again
/// until it has come back inside <see cref="InputBindings.StickRest"/>. One gate serves every
/// bound axis, so a push along a diagonal is still one move.
/// </summary>
public sealed class StickGate
{
    private bool pushed;

    /// <summary>What a stick's new position does, if anything.</summary>
    public InputAction? Moved(SDL_GamepadAxis axis, short value)
    {
        StickBinding? bound = null;
        foreach (var s in InputBindings.Sticks)
            if (s.Axis == axis) bound = s;
        if (bound is not { } stick) return null;
        var size = Math.Abs((int)value);
        if (size < InputBindings.StickRest)
        {
            pushed = false;
            return null;
        }
        if (pushed || size < InputBindings.StickPush) return null;
        pushed = true;
        return value < 0 ? stick.Negative : stick.Positive;
    }
}
