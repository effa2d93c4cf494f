using Atelier.Engine.Files;
using Atelier.Engine.Sound;

namespace Atelier.Launch.Modes;

/// <summary>--audio-out FILE: a scripted headless run whose sound is written to a WAV file, in game time, as a player would have heard it.</summary>
internal sealed class AudioOutRun(LaunchInputs inputs, string file) : IRunMode
{
    public int Run()
    {
        var (setup, status) = PlaySetup.Open(inputs, readOnly: false);
        if (setup == null) return status;
        using (setup)
        {
            AudioRecording recording;
            try
            {
                recording = new AudioRecording(new Mixer(inputs.Settings.Audio, inputs.Settings.Seed), file, setup.Log, inputs.Stderr);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                inputs.Stderr.WriteLine($"atelier: --audio-out {file}: cannot be written ({BoundedRead.ShortMessage(e)})");
                return 2;
            }
            using (recording) return HeadlessRun.Play(inputs, setup, recording);
        }
    }
}
