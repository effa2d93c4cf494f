using Atelier.Automation;
using Atelier.Engine.Sound;

namespace Atelier.Launch.Modes;

/// <summary>The game in its window, played by the player or by a script, until the window closes or the script ends.</summary>
internal sealed class WindowRun(LaunchInputs inputs, Func<IWindowHost> window) : IRunMode
{
    public int Run()
    {
        var (setup, status) = PlaySetup.Open(inputs, readOnly: false);
        if (setup == null) return status;
        using (setup)
        {
            var host = window();
            // A host with speakers of its own is heard through them.
            var game = setup.NewGame(host is IAudioProvider p ? p.Audio : new SilentAudio());
            var steps = inputs.Script != null ? new ScriptRunner(inputs.Script, game, setup.Log).Run() : null;
            return GameRun.Guard(inputs.Stderr, () => host.Run(game, steps, inputs.Options, inputs.Settings, setup.Log));
        }
    }
}
