using Atelier.Automation;
using Atelier.Desktop.Audio;
using Atelier.Engine.Sound;
using Atelier.Engine.Timing;
using Atelier.Launch;

namespace Atelier.Desktop.Window;

/// <summary>
/// The desktop window the launcher hands the game to. It brings its own speakers (an SDL audio
/// stream fed by the game's mixer) and runs one <see cref="WindowSession"/> until the player closes the window or the
/// script ends.
/// </summary>
public sealed class WindowHost : IWindowHost, IAudioProvider
{
    private readonly TextWriter stderr;
    private readonly SdlAudio audio;
    private readonly MainThreadWindow? window;

    /// <param name="window">The window opened early on the main thread, where the game then runs; null to open it here.</param>
    public WindowHost(TextWriter stderr, MainThreadWindow? window = null)
    {
        this.stderr = stderr;
        this.window = window;
        audio = new SdlAudio(stderr);
    }

    public IAudioOutput Audio => audio;

    public int Run(Game game, IEnumerable<HostStep>? script, LaunchOptions options, GameSettings settings, TextWriter log)
    {
        audio.UseSettings(settings);
        try
        {
            // Everything that needs no window starts here, while the main thread may still be opening it.
            var session = new WindowSession(game, script, options, settings, log, stderr, audio, window);
            return window != null ? window.Invoke(() => RunAndClose(session)) : RunAndClose(session);
        }
        catch (AssetProblem p)
        {
            stderr.WriteLine($"atelier: {p.Message}");
            return 3;
        }
        catch (WindowUnavailable e)
        {
            stderr.WriteLine($"atelier: {e.Message}");
            return 2;
        }
        finally
        {
            audio.Dispose();
        }
    }

    private static int RunAndClose(WindowSession session)
    {
        using (session) return session.Run();
    }
}
