using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Input;

/// <summary>The gamepads plugged in, opened as SDL announces them so that their buttons and sticks reach the window.</summary>
public sealed unsafe class Gamepads : IDisposable
{
    private readonly Dictionary<SDL_JoystickID, nint> open = new();

    /// <summary>Starts SDL's gamepad support; without it the game is played without one, said once.</summary>
    public static void Start(TextWriter stderr)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD)) stderr.WriteLine($"atelier: gamepads cannot be used: {SDL_GetError()}");
    }

    public void Added(SDL_JoystickID id)
    {
        var pad = SDL_OpenGamepad(id);
        if (pad != null) open[id] = (nint)pad;
    }

    public void Removed(SDL_JoystickID id)
    {
        if (open.Remove(id, out var gone)) SDL_CloseGamepad((SDL_Gamepad*)gone);
    }

    public void Dispose()
    {
        foreach (var pad in open.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        open.Clear();
    }
}
