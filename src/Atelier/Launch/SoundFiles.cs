using Atelier.Engine.Files;
using Atelier.Engine.Layouts;
using Atelier.Engine.Sound;

namespace Atelier.Launch;

/// <summary>Every sound of the game written out as 16-bit PCM WAV, for listening and for measuring.</summary>
public static class SoundFiles
{
    /// <summary>NAME.wav for each recipe (a tune as one turn of its loop, as heard once it has gone
    /// round); a recipe with several takes also writes NAME-2.wav, NAME-3.wav … (a named take as
    /// NAME-TAKENAME.wav). Stereo where the sound is. Returns how many files were written.</summary>
    public static int RenderAll(AssetCatalog assets, string folder)
    {
        // every recipe read first, so that a broken one is said before anything is written
        var recipes = Directory.EnumerateFiles(assets.SoundsFolder, "*.sound").Order(StringComparer.Ordinal)
            .Select(f => Path.GetFileNameWithoutExtension(f)).Select(name => (name, recipe: assets.Recipe(name))).ToList();
        Directory.CreateDirectory(folder);
        var count = 0;
        foreach (var (name, recipe) in recipes)
        {
            for (var take = 0; take < recipe.Takes; take++)
            {
                var target = Path.Combine(folder, (take == 0 ? name : recipe.TakeName(take) is { } called ? $"{name}-{called}" : $"{name}-{take + 1}") + ".wav");
                FileKinds.RequireRegularFile("--render-sounds", target);
                WavWriter.WriteSound(target, recipe.Render(take));
                count++;
            }
        }
        return count;
    }
}
