using Atelier.Automation;
using Atelier.Engine.Sound;

namespace Atelier.Launch.Modes;

/// <summary>
/// --headless: the game with no window, its frames run as fast as they can be, a script's
/// steps between them (with no script it starts and ends). Screenshots need the window: they
/// are skipped, said once.
/// </summary>
internal sealed class HeadlessRun(LaunchInputs inputs) : IRunMode
{
    public int Run()
    {
        var (setup, status) = PlaySetup.Open(inputs, readOnly: false);
        if (setup == null) return status;
        using (setup) return Play(inputs, setup, recording: null);
    }

    /// <summary>Plays the script headless; each frame run is heard on <paramref name="recording"/>, when there is one.</summary>
    public static int Play(LaunchInputs inputs, PlaySetup setup, AudioRecording? recording)
    {
        var game = setup.NewGame(recording ?? (IAudioOutput)new SilentAudio());
        return GameRun.Guard(inputs.Stderr, () =>
        {
            game.Start();
            if (inputs.Script == null) return 0;
            var warned = false;
            foreach (var step in new ScriptRunner(inputs.Script, game, setup.Log).Run())
            {
                if (step is HostStep.RunFrames f)
                    for (var i = 0; i < f.Count; i++)
                    {
                        game.RunFrame();
                        recording?.AdvanceFrame(game.RunSettings.TargetFrameRate);
                    }
                else if (step is HostStep.TakeScreenshot && !warned)
                {
                    inputs.Stderr.WriteLine("atelier: screenshots need the window; skipped in --headless mode");
                    warned = true;
                }
            }
            return 0;
        });
    }
}
