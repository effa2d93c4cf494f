namespace Atelier.Engine.Store;

/// <summary>A store that lives as long as the process: for tests and the random-tap run.</summary>
public sealed class MemoryProgressStore : IProgressStore
{
    private readonly Dictionary<string, int> values = new();
    public int Flushes { get; private set; }
    /// <summary>What every flush reports: a test sets it to a failure to play a disk that refuses the save.</summary>
    public SaveOutcome Outcome { get; set; } = SaveOutcome.Saved;
    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => values[key] = value;
    public SaveOutcome Flush()
    {
        Flushes++;
        return Outcome;
    }
    public IReadOnlyDictionary<string, int> Values => values;
}
