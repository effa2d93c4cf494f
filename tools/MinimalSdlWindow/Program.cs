using System.Diagnostics;
using SDL;
using static SDL.SDL3;

// A 540 x 960 window drawn at 15 frames a second and nothing else, its loop waiting on the
// event queue between frames. With ATELIER_TRACE=1 it reports its first presented frame the
// way the game does, so the start-ups compare.
unsafe
{
    var trace = Environment.GetEnvironmentVariable("ATELIER_TRACE") == "1";
    var started = Process.GetCurrentProcess().StartTime;
    if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
    if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
    {
        Console.Error.WriteLine($"minimal-sdl-window: {SDL_GetError()}");
        return 2;
    }
    var window = SDL_CreateWindow("Minimal window", 540, 960, 0);
    var renderer = SDL_CreateRenderer(window, (byte*)null);
    var clock = Stopwatch.StartNew();
    var next = 0.0;
    var first = true;
    var quit = false;
    SDL_Event e;
    while (!quit)
    {
        SDL_SetRenderDrawColor(renderer, 243, 230, 207, 255);
        SDL_RenderClear(renderer);
        SDL_RenderPresent(renderer);
        if (first && trace)
        {
            Console.Error.WriteLine(FormattableString.Invariant($"trace first-frame {(DateTime.Now - started).TotalMilliseconds:F0}"));
            first = false;
        }
        next += 1.0 / 15;
        while (!quit)
        {
            var ms = (int)Math.Ceiling((next - clock.Elapsed.TotalSeconds) * 1000);
            if (ms <= 0) break;
            if (SDL_WaitEventTimeout(&e, ms) && e.Type is SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED) quit = true;
        }
    }
    SDL_DestroyRenderer(renderer);
    SDL_DestroyWindow(window);
    SDL_Quit();
    return 0;
}
