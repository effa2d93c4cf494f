using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;

namespace Atelier;

/// <summary>
/// What the player has entered into a lock, shown where the lock's own panel is not, and never
/// more than the lock itself holds:
/// <list type="bullet">
/// <item>an element named "view.entered.SOURCE" shows exactly when the element SOURCE is shown, so
/// a box's close-up shows the letters, dials, buttons or bars its panel holds: while the box opens
/// the panel has gone, and the box still reads what opened it;</item>
/// <item>the press-order locks (the shelves' two orders and the paintings) count in flags, not in
/// elements: each shows the presses its order has taken so far, one mark a press, while one of
/// its views is in sight. A wrong press starts the order afresh, and so do the marks.</item>
/// </list>
/// It only shows and hides its own elements: no rule of the room reads them.
/// </summary>
public sealed class LockInput(Screen screen)
{
    private Screen Screen => screen;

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

    private Plan plan = new(Array.Empty<(int, int)>(), Array.Empty<(PressOrder, int[], int[])>());

    /// <summary>The element an "entered" copy shows, from its name, or null for any other element.</summary>
    public static string? SourceOf(string element)
    {
        var at = element.IndexOf(Entered, StringComparison.Ordinal);
        return at < 0 ? null : element[(at + Entered.Length)..];
    }

    /// <summary>Where in a layout the copies and the orders' views and marks are, worked out once per layout.</summary>
    private sealed record Plan((int Copy, int Source)[] Copies, (PressOrder Order, int[] Views, int[] Marks)[] Orders);

    // Shared by every game that runs on the same layout, on any thread: a plan holds element
    // positions and the orders above, read from the layout alone, and is not changed once made.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ScreenLayout, Plan> Plans = new();

    private static Plan PlanOf(ScreenLayout layout)
    {
        var at = new Dictionary<string, int>();
        for (var i = 0; i < layout.Elements.Count; i++) at.TryAdd(layout.Elements[i].Name, i);
        var copies = new List<(int, int)>();
        for (var i = 0; i < layout.Elements.Count; i++)
            if (SourceOf(layout.Elements[i].Name) is { } s && at.TryGetValue(s, out var source)) copies.Add((i, source));
        // A layout without an order's views or marks shows nothing for it.
        var orders = PressOrders
            .Select(o => (o, o.Views.Where(at.ContainsKey).Select(v => at[v]).ToArray(),
                Enumerable.Range(1, o.Length).Select(k => o.Marks + k).Where(at.ContainsKey).Select(m => at[m]).ToArray()))
            .Where(o => o.Item2.Length > 0 && o.Item3.Length == o.o.Length)
            .ToArray();
        return new Plan(copies.ToArray(), orders);
    }

    public void Start()
    {
        plan = Plans.GetValue(Screen.Layout, PlanOf);
        Apply();
    }

    public void FrameEnd() => Apply();

    // What the elements were last worked out from, and whether a press order was in sight then:
    // an order's counters change without any element changing, but only while it is in sight.
    private int appliedVersion = -1;
    private bool orderInSight;

    private void Apply()
    {
        var changed = Screen.Version != appliedVersion;
        if (!changed && !orderInSight) return;
        var e = Screen.Elements;
        if (changed)
            foreach (var (copy, source) in plan.Copies)
            {
                if (e[source].Shown) e[copy].Show();
                else e[copy].Hide();
            }
        orderInSight = false;
        if (Screen.Controller is velmohomescript room)
            foreach (var (order, views, marks) in plan.Orders)
            {
                var inSight = false;
                foreach (var v in views) inSight |= e[v].IsShowing;
                orderInSight |= inSight;
                var taken = inSight ? order.Taken(room, Screen.RunningSequenceNames) : 0;
                for (var k = 0; k < marks.Length; k++)
                {
                    if (k < taken) e[marks[k]].Show();
                    else e[marks[k]].Hide();
                }
            }
        appliedVersion = Screen.Version;
    }
}
