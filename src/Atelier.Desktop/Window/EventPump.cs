using Atelier.Desktop.Input;
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;
using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Window;

/// <summary>
/// Reads SDL's event queue and hands each event to what answers it. Input comes from the queue
/// alone, never from button state sampled between polls: SDL queues every press and release
/// separately, so every press is one tap, however short it was. A press of the mouse or a finger
/// taps where it lands; keys, gamepad buttons and sticks do what <see cref="InputBindings"/> says.
/// </summary>
public sealed unsafe class EventPump(
    Game game, SdlWindow window, WindowSizing sizing, PlayerInput input, PointerCursor cursor, Gamepads gamepads,
    PressFeedback press, FramePresenter presenter)
{
    /// <summary>Whether the program was told to end (a signal, the desktop session ending).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Sleeps on the queue until an event arrives or the time is up (not at all for 0), then handles every event it holds.</summary>
    public void Pump(int waitMs)
    {
        SDL_Event e;
        var got = waitMs > 0 ? SDL_WaitEventTimeout(&e, waitMs) : SDL_PollEvent(&e);
        while (got)
        {
            Handle(ref e);
            got = SDL_PollEvent(&e);
        }
    }

    private void Handle(ref SDL_Event e)
    {
        if (SdlWindow.IsWake(e)) return;
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
                QuitRequested = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                input.CloseRequested();
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                // A touch comes as a finger of its own: the click SDL may make of it is no second tap.
                if (e.button.which == SDL_TOUCH_MOUSEID || e.button.button != SDL_BUTTON_LEFT) break;
                fixed (SDL_Event* p = &e) SDL_ConvertEventToRenderCoordinates(window.Renderer, p);
                cursor.At(e.button.x, e.button.y);
                press.Press();
                input.PressAt(e.button.x, e.button.y);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.which == SDL_TOUCH_MOUSEID || e.button.button != SDL_BUTTON_LEFT) break;
                press.Release(game.FrameNumber);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
                press.Release(game.FrameNumber);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which == SDL_TOUCH_MOUSEID) break;
                fixed (SDL_Event* p = &e) SDL_ConvertEventToRenderCoordinates(window.Renderer, p);
                cursor.At(e.motion.x, e.motion.y);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                cursor.Left();
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                // A finger taps where it touches, like a click.
                fixed (SDL_Event* p = &e) SDL_ConvertEventToRenderCoordinates(window.Renderer, p);
                press.Press();
                input.PressAt(e.tfinger.x, e.tfinger.y);
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
                input.KeyDown(e.key.key, e.key.mod, e.key.repeat);
                break;
            case SDL_EventType.SDL_EVENT_KEY_UP:
                input.KeyUp(e.key.key);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                input.ButtonDown((SDL_GamepadButton)e.gbutton.button);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                input.StickMoved((SDL_GamepadAxis)e.gaxis.axis, e.gaxis.value);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                gamepads.Added(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                gamepads.Removed(e.gdevice.which);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
            case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                sizing.Resized();
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
                presenter.Invalidate();
                break;
            case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                throw new WindowUnavailable("the graphics device was reset and the window can no longer be drawn");
        }
    }
}
