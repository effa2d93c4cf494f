using Atelier.Automation;
using Atelier.Desktop.Input;
using Atelier.Desktop.Window;
using Atelier.Engine.Adverts;
using Atelier.Engine.Store;
using Atelier.Engine.Timing;
using Atelier.Launch;
using SDL;
using static SDL.SDL3;

namespace Atelier.Tests;

/// <summary>
/// The devices the test machine lacks, given to the game in its real window through SDL itself:
/// a gamepad attached as SDL's virtual joystick, and fingers pushed as SDL's touch events. The
/// game runs in this process (SDL's devices are the process's own), on the tests' bare X server,
/// driven between its frames by the steps of a script that runs on the window's thread.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class DeviceTests(Desktops desktops)
{
    private const int Width = 360, Height = 696;

    /// <summary>
    /// The left stick and the D-pad move the focus ring through the controls in sight, A taps the
    /// control it is on, the right shoulder button turns right: each exactly once per push.
    /// </summary>
    [WindowFact]
    public void AGamepadMovesTheFocusRingAndTaps()
    {
        var taps = new List<string>();
        var seen = new List<string>();
        Play(Steps, taps);
        Assert.Equal(seen, taps);

        IEnumerable<HostStep> Steps(Game game)
        {
            yield return new HostStep.RunFrames(5);
            var pad = AttachGamepad();
            yield return new HostStep.RunFrames(5);
            Assert.True(IsGamepad(pad), "the virtual joystick is not taken as a gamepad");

            // On the title the stick, pushed down once and let go, puts the ring on the first control; A taps it.
            Axis(pad, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 32000);
            yield return new HostStep.RunFrames(2);
            Axis(pad, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 0);
            yield return new HostStep.RunFrames(2);
            seen.Add("taitlegamen " + ControlsInSight.InReadingOrder(game)[0].Name);
            foreach (var step in Press(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH)) yield return step;
            for (var i = 0; i < 200 && (game.Screen?.Name != "gamegamen" || game.Screen.Find("uwagaki")?.IsShowing == true); i++)
                yield return new HostStep.RunFrames(1);

            // In the room the D-pad walks the ring to the right arrow, in reading order; A taps it.
            var order = ControlsInSight.InReadingOrder(game);
            var arrow = order.FindIndex(c => c.Element?.Layout.Key == "right");
            Assert.True(arrow >= 0, "no right arrow in sight: " + string.Join(", ", order.Select(c => c.Name)));
            for (var i = 0; i <= arrow; i++)
                foreach (var step in Press(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN)) yield return step;
            seen.Add("gamegamen " + order[arrow].Name);
            foreach (var step in Press(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH)) yield return step;
            Assert.True(game.Screen!.Get("migi").IsShowing, "A on the right arrow did not turn the room");

            // The right shoulder button taps the right arrow of the wall in sight.
            seen.Add("gamegamen " + game.Layers.ForKey("right")!.Value.Name);
            foreach (var step in Press(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER)) yield return step;
            Assert.True(game.Screen!.Get("ura").IsShowing, "the right shoulder button did not turn the room");
            Close(pad);
        }
    }

    /// <summary>
    /// The question asked before closing is the gamepad's too: B goes back to the game, and on
    /// the next close the D-pad and A choose "quit without saving", which ends the window.
    /// </summary>
    [WindowFact]
    public void AGamepadAnswersTheQuestionBeforeClosing()
    {
        var taps = new List<string>();
        Play(Steps, taps);
        Assert.Equal(new[] { "taitlegamen newgame", "gamegamen quit-back", "gamegamen quit-nosave" }, taps);

        IEnumerable<HostStep> Steps(Game game)
        {
            yield return new HostStep.RunFrames(3);
            var pad = AttachGamepad();
            yield return new HostStep.RunFrames(3);
            var newGame = game.Screen!.Get("newgame").Rect;
            game.QueueTap(newGame.CenterX, newGame.CenterY);
            for (var i = 0; i < 200 && (game.Screen?.Name != "gamegamen" || game.Screen.Find("uwagaki")?.IsShowing == true); i++)
                yield return new HostStep.RunFrames(1);

            AskToClose();
            yield return new HostStep.RunFrames(2);
            Assert.True(game.Layers.Quit.IsAsking, "a new game was closed without a question");
            foreach (var step in Press(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST)) yield return step;
            Assert.False(game.Layers.Quit.IsAsking);

            AskToClose();
            yield return new HostStep.RunFrames(2);
            Assert.True(game.Layers.Quit.IsAsking);
            // Down once onto "save and quit", once more onto "quit without saving".
            foreach (var step in Press(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN)) yield return step;
            foreach (var step in Press(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN)) yield return step;
            Button(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, true);
            // The window ends on that press: a script step still to come is never asked for.
            for (var i = 0; i < 30; i++) yield return new HostStep.RunFrames(1);
            Assert.Fail("the window did not close on quit without saving");
        }
    }

    /// <summary>
    /// A finger taps where it touches, once per finger down, two fingers at once being two taps;
    /// the mouse click SDL could make of a touch is no second tap.
    /// </summary>
    [WindowFact]
    public void EachFingerDownIsOneTapAndNoEmulatedMouseAddsOne()
    {
        var taps = new List<string>();
        Play(Steps, taps);
        Assert.Equal(new[] { "taitlegamen newgame", "gamegamen syoumen.right", "gamegamen migi.right" }, taps);

        IEnumerable<HostStep> Steps(Game game)
        {
            yield return new HostStep.RunFrames(5);
            var newGame = game.Screen!.Get("newgame").Rect;
            Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 1, newGame.CenterX, newGame.CenterY);
            EmulatedMouse(down: true, newGame.CenterX, newGame.CenterY);
            yield return new HostStep.RunFrames(1);
            Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 1, newGame.CenterX, newGame.CenterY);
            EmulatedMouse(down: false, newGame.CenterX, newGame.CenterY);
            for (var i = 0; i < 200 && (game.Screen?.Name != "gamegamen" || game.Screen.Find("uwagaki")?.IsShowing == true); i++)
                yield return new HostStep.RunFrames(1);

            // Two fingers down on the arrow in the same moment.
            var arrow = game.Layers.ForKey("right")!.Value.Rect;
            Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 2, arrow.CenterX, arrow.CenterY);
            Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 3, arrow.CenterX + 4, arrow.CenterY + 4);
            yield return new HostStep.RunFrames(2);
            Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 2, arrow.CenterX, arrow.CenterY);
            Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 3, arrow.CenterX + 4, arrow.CenterY + 4);
            yield return new HostStep.RunFrames(3);
        }
    }

    /// <summary>The game in a window of this process, its script's steps run between its frames; records each tap that reached a control.</summary>
    private void Play(Func<Game, IEnumerable<HostStep>> steps, List<string> taps)
    {
        // SDL opens the display it finds at its start; every test of this process uses the bare one.
        UseDisplay(desktops.Get(Desktops.Bare).Display);
        var errors = new StringWriter();
        var host = new WindowHost(errors);
        var settings = new GameSettings { WindowWidth = Width, WindowHeight = Height };
        var game = new Game(TestGame.Assets, new MemoryProgressStore(), host.Audio, new HouseAdverts(settings.Adverts, settings.Seed), settings);
        game.TapDelivered += t =>
        {
            if (t.ReachedControl) taps.Add($"{t.Screen} {t.Hit!.Value.Name}");
        };
        var code = host.Run(game, steps(game), LaunchOptions.Parse(Array.Empty<string>()), settings, TextWriter.Null);
        Assert.True(code == 0, $"the window ended with {code}: {errors}");
    }

    /// <summary>The display for this process, as .NET and SDL (which keeps its own copy of the environment) read it.</summary>
    private static unsafe void UseDisplay(string display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        // Xlib reads the C library's own.
        Assert.Equal(0, setenv("DISPLAY", display, 1));
        Assert.True(SDL_SetEnvironmentVariable(SDL_GetEnvironment(), "DISPLAY", display, true), SDL_GetError());
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int setenv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    private static unsafe nint AttachGamepad()
    {
        var name = "Virtual test pad\0"u8;
        fixed (byte* n = name)
        {
            var desc = new SDL_VirtualJoystickDesc
            {
                version = (uint)sizeof(SDL_VirtualJoystickDesc),
                type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
                naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT,
                nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT,
                name = n,
            };
            var id = SDL_AttachVirtualJoystick(&desc);
            Assert.True(id != 0, "no virtual joystick could be attached: " + SDL_GetError());
            var pad = SDL_OpenJoystick(id);
            Assert.True(pad != null, "the virtual joystick could not be opened: " + SDL_GetError());
            return (nint)pad;
        }
    }

    private static unsafe bool IsGamepad(nint pad) => SDL_IsGamepad(SDL_GetJoystickID((SDL_Joystick*)pad));

    private static unsafe void Close(nint pad) => SDL_CloseJoystick((SDL_Joystick*)pad);

    private static IEnumerable<HostStep> Press(nint pad, SDL_GamepadButton button)
    {
        Button(pad, button, true);
        yield return new HostStep.RunFrames(2);
        Button(pad, button, false);
        yield return new HostStep.RunFrames(2);
    }

    private static unsafe void Button(nint pad, SDL_GamepadButton button, bool down) =>
        Assert.True(SDL_SetJoystickVirtualButton((SDL_Joystick*)pad, (int)button, down), SDL_GetError());

    private static unsafe void Axis(nint pad, SDL_GamepadAxis axis, short value) =>
        Assert.True(SDL_SetJoystickVirtualAxis((SDL_Joystick*)pad, (int)axis, value), SDL_GetError());

    /// <summary>What the close button of the window sends.</summary>
    private static unsafe void AskToClose()
    {
        var (id, _, _) = InWindow(0, 0);
        var e = new SDL_Event();
        e.window.type = SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED;
        e.window.windowID = id;
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }

    /// <summary>The game's one window, and a canvas point in it as SDL gives fingers: a share of its width and height.</summary>
    private static unsafe (SDL_WindowID Id, float X, float Y) InWindow(float cx, float cy)
    {
        int count;
        var windows = SDL_GetWindows(&count);
        Assert.True(count == 1, $"{count} windows are open");
        var id = SDL_GetWindowID(windows[0]);
        SDL_free(windows);
        var box = Letterbox.For(Width, Height);
        return (id, box.ToPixelsX(cx) / Width, box.ToPixelsY(cy) / Height);
    }

    private static unsafe void Finger(SDL_EventType type, ulong finger, float cx, float cy)
    {
        var (id, x, y) = InWindow(cx, cy);
        var e = new SDL_Event();
        e.tfinger.type = type;
        e.tfinger.touchID = (SDL_TouchID)1;
        e.tfinger.fingerID = (SDL_FingerID)finger;
        e.tfinger.x = x;
        e.tfinger.y = y;
        e.tfinger.pressure = 1;
        e.tfinger.windowID = id;
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }

    /// <summary>The click SDL makes of a touch when it is asked to: marked as the touch's own mouse.</summary>
    private static unsafe void EmulatedMouse(bool down, float cx, float cy)
    {
        var (id, x, y) = InWindow(cx, cy);
        var e = new SDL_Event();
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.which = SDL_TOUCH_MOUSEID;
        e.button.button = (byte)SDL_BUTTON_LEFT;
        e.button.down = down;
        e.button.clicks = 1;
        e.button.x = x * Width;
        e.button.y = y * Height;
        e.button.windowID = id;
        Assert.True(SDL_PushEvent(&e), SDL_GetError());
    }
}
