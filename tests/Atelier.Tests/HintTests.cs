/*
 * Checks which hint the game gives for a given state of play. Each row of Stages names the
 * elements showing and the progress flags set; the theory puts that state into a new game that has
 * entered the room, watches for a hint through AdvertSteps, and reads back the panel and text that
 * came up. The rows climb from hint 1 to hint 11, and several add items of later stages, so the
 * hint has to come from the earliest stage still open and not from the latest item found.
 */
namespace Atelier.Tests;

public class HintTests
{
    // The button, the cutter and the painting used, and the zigzag arrow seen: past hint 4.
    private static readonly string[] First = { "siyougobotan", "siyougocutter", "siyougokaiga" };

    /// <summary>
    /// Adds a row's own elements to the three used ones. The arrow is a flag and not an element, so
    /// each row sets it for itself: With() and gizayajirusimita give hint 5, while without that
    /// flag the answer stays at 4 even with siyougoenoguset showing.
    /// </summary>
    private static string[] With(params string[] more) => First.Concat(more).ToArray();

    public static TheoryData<string[], string[], int> Stages => new()
    {
        // elements showing, progress flags set, hint expected
        { new string[0], new string[0], 1 },
        { new[] { "cutteraikon", "kaigaaikon", "parettoaikon", "sumahoaikon", "enoguaikon", "rimokonaikon", "enogusetaikon", "kagiaikon" },
            new[] { "gizayajirusimita", "tana4hintmita" }, 1 },
        { new[] { "botanaikon" }, new string[0], 2 },
        { new[] { "siyougobotan", "kaigaaikon", "sumahoaikon" }, new[] { "gizayajirusimita" }, 2 },
        { new[] { "botanaikon", "cutteraikon" }, new string[0], 3 },
        { new[] { "siyougobotan", "siyougocutter", "parettoaikon", "rimokonaikon" }, new[] { "gizayajirusimita", "tana4hintmita" }, 3 },
        { new[] { "siyougobotan", "cutteraikon", "kaigaaikon" }, new string[0], 4 },
        // Hint 4 whatever else has been found.
        { With("parettoaikon", "siyougosumaho", "siyougoenogu", "siyougorimokon", "siyougoenoguset", "kagiaikon"), new[] { "tana4hintmita" }, 4 },
        { With(), new[] { "gizayajirusimita" }, 5 },
        { With("sumahoaikon", "enoguaikon", "rimokonaikon"), new[] { "gizayajirusimita", "tana4hintmita" }, 5 },
        // Any form of the palette, the paint set or its used marker is past hint 5.
        { With("parettoaikon"), new[] { "gizayajirusimita" }, 6 },
        { With("parettoenoguaikon"), new[] { "gizayajirusimita" }, 6 },
        { With("enogusetaikon"), new[] { "gizayajirusimita" }, 6 },
        { With("siyougoenoguset"), new[] { "gizayajirusimita" }, 6 },
        { With("parettoaikon", "sumahoaikon"), new[] { "gizayajirusimita" }, 7 },
        { With("parettoaikon", "siyougosumaho", "rimokonaikon"), new[] { "gizayajirusimita" }, 7 },
        { With("parettoenoguaikon", "siyougosumaho", "enoguaikon"), new[] { "gizayajirusimita" }, 8 },
        { With("parettoenoguaikon", "siyougosumaho", "siyougoenogu", "rimokonaikon"), new[] { "gizayajirusimita" }, 9 },
        { With("parettoaikon", "siyougosumaho", "siyougoenogu", "siyougorimokon", "kagiaikon"), new[] { "gizayajirusimita", "tana4hintmita" }, 9 },
        { With("enogusetaikon", "siyougosumaho", "siyougoenogu", "siyougorimokon"), new[] { "gizayajirusimita" }, 10 },
        { With("siyougoenoguset", "siyougosumaho", "siyougoenogu", "siyougorimokon"), new[] { "gizayajirusimita" }, 10 },
        { With("siyougoenoguset", "siyougosumaho", "siyougoenogu", "siyougorimokon"), new[] { "gizayajirusimita", "tana4hintmita" }, 11 },
        { With("siyougoenoguset", "siyougosumaho", "siyougoenogu", "siyougorimokon", "kagiaikon"), new[] { "gizayajirusimita", "tana4hintmita" }, 11 },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void TheHintIsTheFirstStageOfTheChainNotYetDone(string[] shown, string[] flags, int hint)
    {
        var g = new TestGame().EnterRoom();
        // Has to come before the hint is asked for, since the hint is chosen from what is showing
        // and flagged by then.
        g.Put(shown, flags);
        AdvertSteps.WatchForHint(g);

        // Comparing with a list of one also fails when a second panel is up beside the right one.
        Assert.Equal(new[] { hint }, AdvertSteps.Panels(g));
        Assert.Equal(new[] { $"hint{hint}ja" }, AdvertSteps.Texts(g));
        Assert.True(g.Showing($"hint{hint}ja"));
        Assert.True(g.Showing("uwagaki"));
        // Checked as a pair with nihongobotan, so that both buttons showing at once beside the ja
        // text fails.
        Assert.True(g.Showing("eigobotan"));
        Assert.False(g["nihongobotan"].Shown);
    }
}
