namespace Atelier.Engine.Store;

/// <summary>The store cannot be used at all: the game says why in one line and exits 2.</summary>
public sealed class StoreUnusableException(string folder, string reason) : Exception($"{folder}: {reason}")
{
    public string Folder { get; } = folder;
    public string Reason { get; } = reason;
    /// <summary>There is no folder to keep a store in: the path is a file or a broken link, or the folder cannot be made.</summary>
    public bool NoFolder { get; init; }
}
