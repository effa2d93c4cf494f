using Atelier.Engine.Layouts;

namespace Atelier;

/// <summary>
/// Every controller and component a layout may name: the list the game's assets are read with
/// (<c>AssetCatalog.Locate(Behaviours.All)</c>), and so the one its screens are made from. A new
/// one is added here, or no layout can use it (a test makes sure none is forgotten).
/// </summary>
public static class Behaviours
{
    public static BehaviourKinds All { get; } = new(
        BehaviourKind.Of<startscript>(),
        BehaviourKind.Of<velmohomescript>(),
        BehaviourKind.Of<banerkoukoku>(),
        BehaviourKind.Of<kazari>(),
        BehaviourKind.Of<kotae>());
}
