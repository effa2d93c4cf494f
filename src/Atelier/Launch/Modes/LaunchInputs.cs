using Atelier.Automation;
using Atelier.Engine.Files;
using Atelier.Engine.Layouts;
using Atelier.Engine.Sound;
using Atelier.Engine.Store;
using Atelier.Engine.Timing;

namespace Atelier.Launch.Modes;

/// <summary>
/// Everything a run mode starts from, checked before anything is written: the options, the
/// settings, every layout, the script, and where the progress store is (or why the
/// environment names none).
/// </summary>
internal sealed record LaunchInputs(
    LaunchOptions Options, GameSettings Settings, AssetCatalog Assets, Script? Script,
    string? StoreFolder, string? NoStoreFolder, TextWriter Stdout, TextWriter Stderr)
{
    /// <summary>The checked inputs, or the exit status when a check failed (said on stderr): 2 bad input, 3 a broken asset.</summary>
    public static (LaunchInputs? Inputs, int Status) Check(LaunchOptions options, TextWriter stdout, TextWriter stderr, Func<AssetCatalog>? locateAssets)
    {
        try
        {
            // Before any output file is looked at: one inside the store folder is refused untouched.
            var (storeFolder, noStoreFolder) = StoreFolderOf(options);
            if (storeFolder != null) StoreOutputs.Check(options, storeFolder);
            OutputFiles.Check(options);
            var settings = SettingsFile.Load(options.SettingsFile);
            var assets = locateAssets?.Invoke() ?? AssetCatalog.Locate(Behaviours.All);
            CheckScreens(assets);
            var script = options.ScriptFile != null ? Script.Load(options.ScriptFile, assets) : null;
            return (new LaunchInputs(options, settings, assets, script, storeFolder, noStoreFolder, stdout, stderr), 0);
        }
        catch (UsageException e)
        {
            // A file, a setting or a script line: one line says which; the options were fine.
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            return (null, 2);
        }
        catch (LayoutException e)
        {
            Launcher.WriteFaults(stderr, e.Faults);
            return (null, 3);
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException or UnauthorizedAccessException or RecipeException)
        {
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            return (null, 3);
        }
    }

    /// <summary>The folder of the progress store, or why the environment names none.</summary>
    private static (string? Folder, string? Why) StoreFolderOf(LaunchOptions options)
    {
        if (options.StoreFolder != null) return (options.StoreFolder.Length > 0 ? options.StoreFolder : null, "--store names no folder");
        try { return (FileProgressStore.DefaultFolder(), null); }
        catch (NoUserFolderException e) { return (null, e.Message); }
    }

    /// <summary>Loads every screen, so that the faults of all of them are said at once, not one screen at a time.</summary>
    private static void CheckScreens(AssetCatalog assets)
    {
        var faults = new List<LayoutFault>();
        foreach (var name in assets.ScreenNames)
        {
            try { assets.Screen(name); }
            catch (LayoutException e) { faults.AddRange(e.Faults); }
        }
        // Roles are read across the screens, once each of them loads.
        if (faults.Count == 0) faults.AddRange(assets.RoleFaults());
        if (faults.Count > 0) throw new LayoutException(faults.Distinct().ToList());
    }
}
