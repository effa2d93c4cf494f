using Atelier.Platform;

namespace Atelier;

/// <summary>
/// What the player has entered into a lock, shown where the lock's own panel is not, and never
/// more than the lock itself holds:
/// <list type="bullet">
/// <item>an element named "view.entered.SOURCE" shows exactly when the element SOURCE is shown,
/// so a box's close-up shows the letters, dials, buttons or bars its panel holds (while the box
/// opens, the panel has gone and the box still reads what opened it);</item>
/// <item>the press-order locks (the shelves' two orders and the paintings) count in flags, not in
/// elements: each shows the presses its order has taken so far, one mark a press, while one of
/// its views is in sight. A wrong press starts the order afresh, and so do the marks.</item>
/// </list>
/// It only shows and hides its own elements: no rule of the room reads them.
/// </summary>
public sealed class utusi : Behaviour
{
    public const string Entered = ".entered.";

    /// <summary>A press-order lock: the views it is worked in, how many presses it has taken, and its marks.</summary>
    public sealed record PressOrder(string Marks, int Length, string[] Views, Func<velmohomescript, IEnumerable<string>, int> Taken);

    /// <summary>
    /// The press-order locks. The marks are the elements MARKS1 to MARKSn; mark k shows while the
    /// order has taken k presses or more.
    /// </summary>
    public static IReadOnlyList<PressOrder> PressOrders { get; } = new[]
    {
        // Green, green, black, green, green, black; the sixth press opens the shelf.
        new PressOrder("tana1nyuryoku", 6, new[] { "tana1botanari" }, (r, running) =>
            running.Contains("tana1hiraku") ? 6
            : Taken(r.tana1count1, r.tana1count2, r.tana1count3, r.tana1count4, r.tana1count5)),
        // Vertical, vertical, horizontal, vertical, vertical, horizontal, horizontal.
        new PressOrder("tana2nyuryoku", 7, new[] { "tana2", "tana2tatebotanhekomu", "tana2yokobotanhekomu" }, (r, _) =>
            Taken(r.tana2count1, r.tana2count2, r.tana2count3, r.tana2count4, r.tana2count5, r.tana2count6, r.tana2owari)),
        // Paintings 2, 1, 3 and then 4, which comes off the wall.
        new PressOrder("kaiganyuryoku", 4, new[] { "kaigaupari", "kaiga1ugoki", "kaiga2ugoki", "kaiga3ugoki", "kaiga4ugoki" }, (r, _) =>
            r.gizayajirusimita ? 4 : Taken(r.kaigacount1, r.kaigacount2, r.kaigacount3)),
    };

    /// <summary>The counters of an order hold one true flag at most: the one of the presses taken so far.</summary>
    private static int Taken(params bool[] counters)
    {
        for (var k = counters.Length - 1; k >= 0; k--)
            if (counters[k]) return k + 1;
        return 0;
    }

    private (SceneObject Copy, SceneObject Source)[] copies = Array.Empty<(SceneObject, SceneObject)>();
    private (PressOrder Order, SceneObject[] Views, SceneObject[] Marks)[] orders = Array.Empty<(PressOrder, SceneObject[], SceneObject[])>();

    /// <summary>The element an "entered" copy shows, from its name, or null for any other element.</summary>
    public static string? SourceOf(string element)
    {
        var at = element.IndexOf(Entered, StringComparison.Ordinal);
        return at < 0 ? null : element[(at + Entered.Length)..];
    }

    protected internal override void OnScreenStarted()
    {
        copies = Screen.Elements.Select(e => (e, SourceOf(e.Name) is { } s ? Screen.Find(s) : null))
            .Where(p => p.Item2 != null).Select(p => (p.e, p.Item2!)).ToArray();
        // A layout without an order's views or marks shows nothing for it.
        orders = PressOrders
            .Select(o => (o, o.Views.Select(Screen.Find).OfType<SceneObject>().ToArray(),
                Enumerable.Range(1, o.Length).Select(k => Screen.Find(o.Marks + k)).OfType<SceneObject>().ToArray()))
            .Where(o => o.Item2.Length > 0 && o.Item3.Length == o.o.Length)
            .ToArray();
        Apply();
    }

    protected internal override void OnFrameEnd() => Apply();

    private void Apply()
    {
        foreach (var (copy, source) in copies)
        {
            if (source.Shown) copy.Show();
            else copy.Hide();
        }
        if (Screen.Controller is not velmohomescript room) return;
        foreach (var (order, views, marks) in orders)
        {
            var inSight = views.Any(v => v.IsShowing);
            var taken = inSight ? order.Taken(room, Screen.RunningSequenceNames) : 0;
            for (var k = 0; k < marks.Length; k++)
            {
                if (k < taken) marks[k].Show();
                else marks[k].Hide();
            }
        }
    }
}
