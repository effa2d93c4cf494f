using Atelier.Desktop.Diagnostics;
using Atelier.Desktop.Input;
using Atelier.Desktop.Window;
using Atelier.Engine.Scene;
using SDL;
using static Atelier.Desktop.Input.InputAction;

namespace Atelier.Tests;

/// <summary>
/// The window's keys, gamepad buttons and sticks, as the binding table gives them, and what the
/// actions do to a game: they move the focus ring or tap a control in sight, nothing more.
/// </summary>
public sealed class InputBindingTests
{
    private const SDL_Keymod None = SDL_Keymod.SDL_KMOD_NONE;

    public static TheoryData<SDL_Keycode, SDL_Keymod, bool, InputAction?> Keys => new()
    {
        // key, modifiers held, an auto-repeat, what it does
        { SDL_Keycode.SDLK_TAB, None, false, FocusNext },
        // Tab held walks on round the controls; Shift (either) goes back, whatever else is held.
        { SDL_Keycode.SDLK_TAB, None, true, FocusNext },
        { SDL_Keycode.SDLK_TAB, SDL_Keymod.SDL_KMOD_LSHIFT, false, FocusPrevious },
        { SDL_Keycode.SDLK_TAB, SDL_Keymod.SDL_KMOD_RSHIFT | SDL_Keymod.SDL_KMOD_LCTRL, true, FocusPrevious },
        { SDL_Keycode.SDLK_RETURN, None, false, TapFocused },
        { SDL_Keycode.SDLK_KP_ENTER, SDL_Keymod.SDL_KMOD_LSHIFT, false, TapFocused },
        { SDL_Keycode.SDLK_SPACE, None, false, TapFocused },
        { SDL_Keycode.SDLK_SPACE, SDL_Keymod.SDL_KMOD_LALT, false, TapFocused },
        { SDL_Keycode.SDLK_RETURN, None, true, null },
        // Alt+Enter (either Alt, either Enter) and F11 switch full screen, once per press.
        { SDL_Keycode.SDLK_RETURN, SDL_Keymod.SDL_KMOD_LALT, false, FullScreen },
        { SDL_Keycode.SDLK_KP_ENTER, SDL_Keymod.SDL_KMOD_RALT, false, FullScreen },
        { SDL_Keycode.SDLK_RETURN, SDL_Keymod.SDL_KMOD_LALT, true, null },
        { SDL_Keycode.SDLK_F11, None, false, FullScreen },
        { SDL_Keycode.SDLK_F11, SDL_Keymod.SDL_KMOD_LSHIFT, false, FullScreen },
        { SDL_Keycode.SDLK_F11, None, true, null },
        { SDL_Keycode.SDLK_ESCAPE, None, false, Back },
        { SDL_Keycode.SDLK_ESCAPE, SDL_Keymod.SDL_KMOD_LSHIFT, false, Back },
        { SDL_Keycode.SDLK_ESCAPE, None, true, null },
        { SDL_Keycode.SDLK_LEFT, None, false, TurnLeft },
        { SDL_Keycode.SDLK_RIGHT, SDL_Keymod.SDL_KMOD_LCTRL, false, TurnRight },
        { SDL_Keycode.SDLK_RIGHT, None, true, null },
        { SDL_Keycode.SDLK_H, None, false, OutlineControls },
        { SDL_Keycode.SDLK_H, SDL_Keymod.SDL_KMOD_LALT, true, OutlineControls },
        { SDL_Keycode.SDLK_UP, None, false, null },
        { SDL_Keycode.SDLK_A, None, false, null },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void EachKeyDoesWhatItIsBoundTo(SDL_Keycode key, SDL_Keymod mod, bool repeat, InputAction? action)
    {
        Assert.Equal(action, InputBindings.ForKey(key, mod, repeat));
    }

    [Fact]
    public void OnlyTheHeldKeyEndsItsActionWhenLetGo()
    {
        Assert.Equal(OutlineControls, InputBindings.HeldBy(SDL_Keycode.SDLK_H));
        foreach (var b in InputBindings.Keys.Where(b => b.Key != SDL_Keycode.SDLK_H))
            Assert.Null(InputBindings.HeldBy(b.Key));
    }

    [Fact]
    public void TheLeftStickMovesTheRingOncePerPush()
    {
        const SDL_GamepadAxis X = SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, Y = SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY;
        var moves = new (SDL_GamepadAxis Axis, short Value, InputAction? Action)[]
        {
            (Y, 32000, FocusNext),
            // Still pushed, or only partly back: no second move.
            (Y, 20000, null), (Y, 10000, null), (Y, 20000, null),
            (Y, 0, null),
            (Y, -17000, FocusPrevious),
            // One push at a time, whichever axis it goes along.
            (X, 30000, null),
            (Y, 0, null), (X, 7999, null),
            // The right stick is bound to nothing: it neither moves the ring nor lets it rest.
            (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX, 32000, null),
            (X, 16000, FocusNext),
            (X, -100, null),
            (X, -15999, null),
            (X, -16000, FocusPrevious),
        };
        var gate = new StickGate();
        var seen = moves.Select(m => gate.Moved(m.Axis, m.Value)).ToList();
        Assert.Equal(moves.Select(m => m.Action), seen);
    }

    [Fact]
    public void TheKeyboardWalksTheRingTurnsTheRoomAndBacksOutOfACloseUp()
    {
        var g = new TestGame();
        var (input, taps, fullScreens) = Input(g);
        var order = ControlsInSight.InReadingOrder(g.Game);

        // A hidden ring taps nothing; Tab shows it on the first control, Shift+Tab goes round to the last.
        Key(input, SDL_Keycode.SDLK_RETURN);
        Assert.Empty(taps);
        Key(input, SDL_Keycode.SDLK_TAB);
        Assert.Equal(order[0], input.FocusInSight);
        Key(input, SDL_Keycode.SDLK_TAB, SDL_Keymod.SDL_KMOD_LSHIFT);
        Assert.Equal(order[^1], input.FocusInSight);
        // Tab held walks on: each auto-repeat is one more step.
        Key(input, SDL_Keycode.SDLK_TAB, repeat: true);
        Assert.Equal(order[0], input.FocusInSight);
        Assert.Empty(taps);

        // Enter taps the control the ring is on, as a click there would: the first is the new game.
        Key(input, SDL_Keycode.SDLK_RETURN);
        Assert.Equal(order[0].Name, Assert.Single(taps));
        g.Until(() => g.Screen.Name == "gamegamen", "the room to load");
        g.Until(() => !g.Showing("uwagaki"), "the opening fade");
        input.ScreenChanged();
        Assert.Null(input.FocusInSight);
        taps.Clear();

        // The arrow keys tap the room's arrows; Enter held down taps once, not once per repeat.
        Key(input, SDL_Keycode.SDLK_RIGHT);
        Assert.True(g.Showing("migi"), "the right arrow key did not turn the room");
        Key(input, SDL_Keycode.SDLK_RIGHT, repeat: true);
        Assert.True(g.Showing("migi"), "an auto-repeat turned the room again");
        g.Tap("tabletap");
        var back = g.Game.Layers.ForKey("escape");
        Assert.NotNull(back);
        taps.Clear();
        Key(input, SDL_Keycode.SDLK_ESCAPE);
        Assert.Equal(back.Value.Name, Assert.Single(taps));
        Assert.Null(g.Game.Layers.ForKey("escape"));
        Key(input, SDL_Keycode.SDLK_LEFT);
        Assert.True(g.Showing("syoumen"), "the left arrow key did not turn back");

        // Outlines last while H is held, whatever else is let go meanwhile; Alt+Enter and F11 switch full screen.
        Key(input, SDL_Keycode.SDLK_H);
        Key(input, SDL_Keycode.SDLK_H, repeat: true);
        input.KeyUp(SDL_Keycode.SDLK_TAB);
        Assert.True(input.OutliningControls);
        input.KeyUp(SDL_Keycode.SDLK_H);
        Assert.False(input.OutliningControls);
        Key(input, SDL_Keycode.SDLK_RETURN, SDL_Keymod.SDL_KMOD_RALT);
        Key(input, SDL_Keycode.SDLK_F11);
        Key(input, SDL_Keycode.SDLK_F11, repeat: true);
        Assert.Equal(2, fullScreens());
        // Keys bound to nothing do nothing.
        taps.Clear();
        Key(input, SDL_Keycode.SDLK_UP);
        Key(input, SDL_Keycode.SDLK_A);
        Assert.Empty(taps);
        Assert.True(g.Showing("syoumen"));
    }

    [Fact]
    public void TheGamepadPlaysAsTheKeyboardDoes()
    {
        var g = new TestGame();
        var (input, taps, _) = Input(g);
        var order = ControlsInSight.InReadingOrder(g.Game);

        // A first shows the ring, on the first control; the d-pad moves it, up and left going back.
        input.ButtonDown(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Assert.Equal(order[0], input.FocusInSight);
        Assert.Empty(taps);
        foreach (var (button, expected) in new[]
        {
            (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, order[^1]),
            (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, order[0]),
            (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, order[1 % order.Count]),
            (SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, order[0]),
        })
        {
            input.ButtonDown(button);
            Assert.Equal(expected, input.FocusInSight);
        }
        // The left stick moves it too, once per push.
        input.StickMoved(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 30000);
        input.StickMoved(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 32000);
        Assert.Equal(order[1 % order.Count], input.FocusInSight);
        input.StickMoved(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 0);
        input.StickMoved(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, -30000);
        Assert.Equal(order[0], input.FocusInSight);

        // With the ring showing, A taps what it is on.
        input.ButtonDown(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH);
        Assert.Equal(order[0].Name, Assert.Single(taps));
        g.Until(() => g.Screen.Name == "gamegamen", "the room to load");
        g.Until(() => !g.Showing("uwagaki"), "the opening fade");

        // The shoulders turn the room; B backs out of a close-up; the other buttons do nothing.
        input.ButtonDown(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER);
        Assert.True(g.Showing("migi"), "the right shoulder did not turn the room");
        g.Tap("tabletap");
        Assert.NotNull(g.Game.Layers.ForKey("escape"));
        taps.Clear();
        foreach (var unbound in new[] { SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START })
            input.ButtonDown(unbound);
        Assert.Empty(taps);
        input.ButtonDown(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST);
        Assert.Null(g.Game.Layers.ForKey("escape"));
        input.ButtonDown(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER);
        Assert.True(g.Showing("syoumen"), "the left shoulder did not turn back");
    }

    [Fact]
    public void APressOnTheBannerStripOrTheBarsTapsNothing()
    {
        var g = new TestGame();
        // A window wider than the canvas: bars at the sides.
        var box = Letterbox.For(1440, 1392);
        var input = new PlayerInput(g.Game, Journal(g), () => box, () => { });
        var taps = new List<DeliveredTap>();
        g.Game.TapDelivered += taps.Add;
        input.PressAt(box.OffsetX / 2, 300);
        input.PressAt(box.ToPixelsX(360), box.ToPixelsY(Letterbox.CanvasHeight + Letterbox.BannerHeight / 2));
        Assert.Empty(taps);
        var newGame = g["newgame"].Rect;
        input.PressAt(box.ToPixelsX(newGame.CenterX), box.ToPixelsY(newGame.CenterY));
        Assert.Equal("newgame", Assert.Single(taps).Hit?.Name);
    }

    private static void Key(PlayerInput input, SDL_Keycode key, SDL_Keymod mod = None, bool repeat = false) => input.KeyDown(key, mod, repeat);

    /// <summary>The window's input over a game in a window of the canvas's own size, with the taps it delivers (named by what they reached) and the full-screen switches it asked for.</summary>
    private static (PlayerInput Input, List<string> Taps, Func<int> FullScreens) Input(TestGame g)
    {
        var fullScreens = 0;
        var input = new PlayerInput(g.Game, Journal(g), () => Letterbox.For(720, 1392), () => fullScreens++);
        var taps = new List<string>();
        g.Game.TapDelivered += t => taps.Add(t.Hit?.Name ?? "nothing");
        return (input, taps, () => fullScreens);
    }

    private static TapJournal Journal(TestGame g) =>
        new(g.Game, TextWriter.Null, new StartupTrace(TextWriter.Null, enabled: false), new PressFeedback(), recordFile: null);
}
