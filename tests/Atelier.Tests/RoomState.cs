namespace Atelier.Tests;

// Use these to put the room into a state without playing up to it (an item held or used up, a
// progress flag set), and to ask which of its wall views is in sight. Where the way there is what a
// test checks, play it through the controls instead: these set what a save would restore.
internal static class RoomState
{
    /// <summary>
    /// The room's wall views, read from its layout: the views drawn from the walls' pictures. While
    /// the room is at rest exactly one of them is in sight.
    /// </summary>
    public static IReadOnlyList<string> WallViews { get; } = TestGame.Assets.Screen("gamegamen").Elements
        .Where(e => e.ParentName == "room" && e.Pictures.Any(p => p.StartsWith("walls/", StringComparison.Ordinal)))
        .Select(e => e.Name).ToArray();

    /// <summary>The wall views in sight now, in the layout's order.</summary>
    public static string[] WallsInSight(this TestGame g) => WallViews.Where(g.Showing).ToArray();

    /// <summary>Whether a name is one of the room's progress flags (a bool field of its controller).</summary>
    public static bool IsFlag(string name) => typeof(velmohomescript).GetField(name)?.FieldType == typeof(bool);

    /// <summary>Sets (or clears) a progress flag of the room by its name.</summary>
    public static void SetFlag(this TestGame g, string flag, bool value = true)
    {
        Assert.True(IsFlag(flag), $"{flag} is no flag of the room");
        typeof(velmohomescript).GetField(flag)!.SetValue(g.Room, value);
    }

    /// <summary>Shows each element named and sets each flag named.</summary>
    public static void Put(this TestGame g, IEnumerable<string> shown, IEnumerable<string> flags)
    {
        foreach (var s in shown) g[s].Show();
        foreach (var f in flags) g.SetFlag(f);
    }

    /// <summary>One list of names: a flag's name sets the flag, any other name shows that element.</summary>
    public static void Put(this TestGame g, params string[] names)
    {
        foreach (var n in names)
        {
            if (IsFlag(n)) g.SetFlag(n);
            else g[n].Show();
        }
    }
}
