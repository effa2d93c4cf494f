using Atelier.Engine.Layouts;

namespace Atelier;

/// <summary>
/// Every controller and component a layout may name. A new one is added here, or no layout can
/// use it (a test makes sure none is forgotten).
/// </summary>
public static class Behaviours
{
    public static IReadOnlyList<BehaviourKind> All { get; } = new[]
    {
        BehaviourKind.Of<startscript>(),
        BehaviourKind.Of<velmohomescript>(),
        BehaviourKind.Of<banerkoukoku>(),
        BehaviourKind.Of<kazari>(),
        BehaviourKind.Of<kotae>(),
    };
}
