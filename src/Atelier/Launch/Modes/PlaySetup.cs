using Atelier.Engine.Adverts;
using Atelier.Engine.Files;
using Atelier.Engine.Sound;
using Atelier.Engine.Store;
using Atelier.Engine.Timing;

namespace Atelier.Launch.Modes;

/// <summary>
/// What a run that plays the saved game holds to its end: the progress store, its folder locked
/// while the game plays, and the log (--log, or nowhere).
/// </summary>
internal sealed class PlaySetup : IDisposable
{
    private readonly LaunchInputs inputs;
    private readonly FileProgressStore? fileStore;

    private PlaySetup(LaunchInputs inputs, IProgressStore store, FileProgressStore? fileStore, TextWriter log)
    {
        this.inputs = inputs;
        Store = store;
        this.fileStore = fileStore;
        Log = log;
    }

    public IProgressStore Store { get; }

    public TextWriter Log { get; }

    /// <summary>
    /// Opens the store (only to read it, with <paramref name="readOnly"/>) and the log; or
    /// returns the exit status 2 when either cannot be had (said on stderr).
    /// </summary>
    public static (PlaySetup? Setup, int Status) Open(LaunchInputs inputs, bool readOnly)
    {
        var (options, stderr) = (inputs.Options, inputs.Stderr);
        if (inputs.StoreFolder is not { } folder)
        {
            stderr.WriteLine($"atelier: cannot tell where to keep the saved progress: {inputs.NoStoreFolder}; set HOME to the player's home folder, or give --store DIR");
            return (null, 2);
        }
        IProgressStore store;
        FileProgressStore? fileStore = null;
        try
        {
            store = fileStore = readOnly ? FileProgressStore.OpenToRead(folder, stderr) : new FileProgressStore(folder, stderr);
        }
        catch (StoreUnusableException e) when (options.StoreFolder == null && e.NoFolder)
        {
            // The player named no folder, so there is nothing to correct on the command line:
            // the game is played without saved progress, and each save says it could not be made.
            stderr.WriteLine($"atelier: the store folder {e.Message}; the game starts with no saved progress and cannot save");
            store = new MemoryProgressStore { Outcome = SaveOutcome.FolderUnusable };
        }
        catch (StoreUnusableException e)
        {
            stderr.WriteLine(options.StoreFolder != null ? $"atelier: --store {e.Message}" : $"atelier: the store folder {e.Message}");
            return (null, 2);
        }
        TextWriter log;
        try { log = options.LogFile != null ? OutputFiles.OpenLog(options.LogFile, stderr) : TextWriter.Null; }
        catch (UsageException e)
        {
            fileStore?.Dispose();
            stderr.WriteLine($"atelier: {Quote.OneLine(e.Message)}");
            return (null, 2);
        }
        return (new PlaySetup(inputs, store, fileStore, log), 0);
    }

    /// <summary>A game on this store, heard through <paramref name="audio"/>, with the settings' house adverts.</summary>
    public Game NewGame(IAudioOutput audio)
    {
        var settings = inputs.Settings;
        return new Game(inputs.Assets, Store, audio, new HouseAdverts(settings.Adverts, settings.Seed), settings);
    }

    public void Dispose()
    {
        Log.Dispose();
        fileStore?.Dispose();
    }
}
