/*
 * Checks the room's state after a tap and supplies the saves that random play starts from.
 * BrokenRules yields one message for each broken rule: the wall view in sight, the cover's way
 * down, then the wheels, bars and paws. It only reads the elements and flags the rest of the
 * controller sets.
 */
using Atelier.Platform;
using Atelier.Platform.Automation;

namespace Atelier;

// What must hold after every tap, whatever the player does: the random-tap run checks it.
public sealed partial class velmohomescript : IChecksItself
{
    /// <summary>Saves along the room's chain, so random play also reaches the later locks and the door.</summary>
    [RandomTapStarts]
    private static IReadOnlyList<IReadOnlyDictionary<string, int>> SavesAlongTheChain { get; } = new[]
    {
        new Dictionary<string, int>(),
        Save((1, 1), (2, 1), (3, 2), (4, 2), (5, 2), (6, 1), (13, 1), (14, 1)),
        Save((1, 2), (2, 1), (3, 2), (4, 2), (5, 2), (6, 1), (9, 1), (13, 1), (14, 1), (15, 1)),
        Save((1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (7, 1), (9, 2), (10, 2), (11, 1), (13, 1), (14, 1), (15, 1), (16, 1)),
        Save((1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (8, 1), (9, 2), (10, 2), (11, 2), (13, 1), (14, 1), (15, 1), (16, 1), (17, 1)),
        Save((1, 2), (2, 2), (3, 2), (4, 2), (5, 2), (8, 2), (9, 2), (10, 2), (11, 2), (12, 1), (13, 1), (14, 1), (15, 1), (16, 1), (17, 1), (18, 1), (19, 1), (20, 1)),
    };

    private static IReadOnlyDictionary<string, int> Save(params (int Key, int Value)[] values)
    {
        // The pair (1, 2) becomes "saved1" = 2, an item used up. A key given twice makes
        // ToDictionary throw.
        var save = values.ToDictionary(v => "saved" + v.Key, v => v.Value);
        // The same marker value that saved0 writes.
        save["saved0"] = 2;
        return save;
    }

    /// <summary>
    /// Filled on the first check and reused, so the element fields must be set by then.
    /// </summary>
    private SceneObject[]? wallViews, coverPanels;

    public IEnumerable<string> BrokenRules(Game game)
    {
        var views = wallViews ??= new[]
        {
            syoumen, syoumenbounasibotannasi, syoumenbouaribotanari, syoumenbounasibotanari, syoumenbouarikaigaari,
            syoumenbounasikaigaari, syoumenironurigo, hidari, hidariisuidougo, migi, migidanboolaki, migisuujidake,
            miginuridake, migisuujimonurimo, ura, uraisuidougo, uradanboolaki,
        };
        // endhinguhe hides syoumenironurigo as it shows the open door, so no listed view need be
        // in sight then. Otherwise none is as wrong as two.
        if (!syoumendooropen.IsShowing && views.Count(v => v.IsShowing) != 1)
            yield return $"{views.Count(v => v.IsShowing)} wall views are showing: {string.Join(", ", views.Where(v => v.IsShowing))}";

        if (uwagaki.IsShowing && !CoverHasAWayDown(game))
            yield return "the cover is up with nothing to take it down";

        foreach (var ring in Wheels.Concat(Box2Dials).Concat(Shelf4Windows))
            if (ring.Elements.Count(e => e.Shown) > 1) yield return $"a wheel or dial shows {string.Join(", ", ring.Elements.Where(e => e.Shown))}";
        // Starts at 1, as the lowest step has none below it. With steps 0 and 2 up and 1 down,
        // step 2 is reported.
        foreach (var bar in Bars)
            for (var s = 1; s < bar.Steps.Length; s++)
                if (bar.Steps[s].Shown && !bar.Steps[s - 1].Shown) yield return $"{bar.Steps[s]} is up without the step below it";
        foreach (var paw in Paws)
            if (paw.Colours.Count(c => c.Shown) > 1) yield return $"a paw shows {string.Join(", ", paw.Colours.Where(c => c.Shown))}";
    }

    /// <summary>
    /// One of these is enough: the opening and ending fades hide the cover themselves, a running
    /// sequence may still do so, and a panel, hint or dialog waits for the player.
    /// </summary>
    private bool CoverHasAWayDown(Game game) =>
        !uwagakikaisiji || uwagakiend || Screen.RunningSequences > 0 || game.House?.Overlay != null
        || (coverPanels ??= new[] { bouget, angouget, botanget, cutterget, kaigaget, parettoget, sumahoget, enoguget, rimokonget, hudeget, kagiget, saveendtext })
            .Any(p => p.IsShowing)
        || HintPanels.Any(h => h.IsShowing) || taitlehekakunin.IsShowing;
}
