using Atelier.Platform;

namespace Atelier.Launch;

/// <summary>Every sound of the game written out as 16-bit PCM WAV, for listening and for measuring.</summary>
public static class SoundFiles
{
    /// <summary>NAME.wav for each recipe (a tune as one turn of its loop); a recipe with several
    /// takes also writes NAME-2.wav, NAME-3.wav … Returns how many files were written.</summary>
    public static int RenderAll(AssetCatalog assets, string folder)
    {
        Directory.CreateDirectory(folder);
        var count = 0;
        foreach (var file in Directory.EnumerateFiles(assets.SoundsFolder, "*.sound").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var recipe = assets.Recipe(name);
            for (var take = 0; take < recipe.Takes; take++)
            {
                var target = Path.Combine(folder, take == 0 ? name + ".wav" : $"{name}-{take + 1}.wav");
                FileKinds.RequireRegularFile("--render-sounds", target);
                WavWriter.WriteMono(target, recipe.Take(take));
                count++;
            }
        }
        return count;
    }
}
