using System.Diagnostics;
using Raylib_cs;

// A 540 x 960 window drawn at 15 frames a second and nothing else. With ATELIER_TRACE=1 it
// reports its first presented frame the way the game does, so the two start-ups compare.
var trace = Environment.GetEnvironmentVariable("ATELIER_TRACE") == "1";
var started = Process.GetCurrentProcess().StartTime;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(540, 960, "Minimal window");
Raylib.SetTargetFPS(15);
var first = true;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(243, 230, 207, 255));
    Raylib.EndDrawing();
    if (first && trace)
    {
        Console.Error.WriteLine(FormattableString.Invariant($"trace first-frame {(DateTime.Now - started).TotalMilliseconds:F0}"));
        first = false;
    }
}
Raylib.CloseWindow();
