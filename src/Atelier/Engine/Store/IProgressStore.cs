namespace Atelier.Engine.Store;

/// <summary>The persistent store of integers under string keys. A key never written reads 0.</summary>
public interface IProgressStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    /// <summary>
    /// Makes every write so far durable, all of them at once. A store that cannot says why, and
    /// has said so once on standard error; it keeps what was written in memory, and the file on
    /// disk keeps its last whole state.
    /// </summary>
    SaveOutcome Flush();
}

/// <summary>What became of a flush: saved, or the reason the player is shown for a save that failed.</summary>
public enum SaveOutcome { Saved, DiskFull, ReadOnly, NotAllowed, FolderUnusable, Failed }
