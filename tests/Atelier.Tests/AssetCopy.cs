namespace Atelier.Tests;

// Use this when a test must break an asset (a layout, a recipe, a text) without touching the real
// ones: each call makes a fresh copy under the temporary folder.
/// <summary>A copy of the game's assets that a test may break: layouts, recipes and texts copied, pictures and fonts linked.</summary>
public static class AssetCopy
{
    public static string Make()
    {
        var root = Directory.CreateTempSubdirectory("atelier-assets-").FullName;
        var from = TestGame.Assets.Root;
        foreach (var dir in new[] { "screens", "sounds", "text" })
        {
            Directory.CreateDirectory(Path.Combine(root, dir));
            foreach (var file in Directory.GetFiles(Path.Combine(from, dir)))
                File.Copy(file, Path.Combine(root, dir, Path.GetFileName(file)));
        }
        foreach (var dir in new[] { "pictures", "fonts" })
            Directory.CreateSymbolicLink(Path.Combine(root, dir), Path.Combine(from, dir));
        return root;
    }
}
