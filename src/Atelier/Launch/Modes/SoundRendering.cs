/*
 * Hands the checked assets to SoundFiles.RenderAll and turns the outcome into an exit status: 0
 * with a count on stdout, 2 for a bad or unwritable target, 3 for a broken recipe or layout. No
 * PlaySetup is opened, so the progress store stays unlocked.
 */
using Atelier.Engine.Files;
using Atelier.Engine.Layouts;
using Atelier.Engine.Sound;

namespace Atelier.Launch.Modes;

/// <summary>--render-sounds DIR: every sound recipe of the game written as a WAV file; the game itself does not run.</summary>
internal sealed class SoundRendering(LaunchInputs inputs, string folder) : IRunMode
{
    public int Run()
    {
        var (stdout, stderr) = (inputs.Stdout, inputs.Stderr);
        try
        {
            // Recipes are all loaded before the folder is created, so one that fails to load
            // leaves nothing behind; a failure later keeps the files already written.
            var written = SoundFiles.RenderAll(inputs.Assets, folder);
            stdout.WriteLine($"{written} sound files written to {folder}");
            return 0;
        }
        catch (UsageException e)
        {
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            return 2;
        }
        catch (RecipeException e)
        {
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            return 3;
        }
        catch (LayoutException e)
        {
            Launcher.WriteFaults(stderr, e.Faults);
            return 3;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"atelier: --render-sounds {Quote.Path(folder)}: could not write ({BoundedRead.ShortMessage(e)})");
            return 2;
        }
    }
}
