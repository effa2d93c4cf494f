using System.Collections;

namespace Atelier.Engine.Layouts;

/// <summary>
/// The controllers and components one game is made of: the only types its layouts may name. The
/// game hands its list to the asset catalogue, which checks every layout against it, and the
/// game run on that catalogue makes its controllers from it; nothing of the platform knows the
/// game's types otherwise.
/// </summary>
public sealed class BehaviourKinds : IReadOnlyList<BehaviourKind>
{
    private readonly BehaviourKind[] kinds;
    private readonly Dictionary<string, BehaviourKind> byName = new(StringComparer.Ordinal);

    public BehaviourKinds(params BehaviourKind[] kinds)
    {
        this.kinds = kinds.ToArray();
        foreach (var k in this.kinds)
        {
            // A layout names its controller by the type's name, so two types of one name could not both be named.
            if (!byName.TryAdd(k.Name, k)) throw new ArgumentException($"two controllers or components are named {k.Name}", nameof(kinds));
        }
    }

    public int Count => kinds.Length;
    public BehaviourKind this[int index] => kinds[index];

    /// <summary>The listed kind a layout names, or null when the game has none of that name.</summary>
    public BehaviourKind? Named(string name) => byName.GetValueOrDefault(name);

    public IEnumerator<BehaviourKind> GetEnumerator() => ((IEnumerable<BehaviourKind>)kinds).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
