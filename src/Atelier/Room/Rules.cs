using Atelier.Automation;
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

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
        var save = values.ToDictionary(v => ProgressTable.Keys[v.Key], v => v.Value);
        save[ProgressTable.MarkerKey] = ProgressTable.MarkerValue;
        return save;
    }

    private SceneObject[]? wallViews;

    public IEnumerable<string> BrokenRules(Game game)
    {
        var views = wallViews ??= new[]
        {
            syoumen, syoumenbounasibotannasi, syoumenbouaribotanari, syoumenbounasibotanari, syoumenbouarikaigaari,
            syoumenbounasikaigaari, syoumenironurigo, hidari, hidariisuidougo, migi, migidanboolaki, migisuujidake,
            miginuridake, migisuujimonurimo, ura, uraisuidougo, uradanboolaki,
        };
        if (!syoumendooropen.IsShowing && views.Count(v => v.IsShowing) != 1)
            yield return $"{views.Count(v => v.IsShowing)} wall views are showing: {string.Join(", ", views.Where(v => v.IsShowing))}";

        if (uwagaki.IsShowing && !CoverHasAWayDown(game))
            yield return "the cover is up with nothing to take it down";

        foreach (var ring in Wheels.Concat(Box2Dials).Concat(Shelf4Windows))
            if (ring.Elements.Count(e => e.Shown) > 1) yield return $"a wheel or dial shows {string.Join(", ", ring.Elements.Where(e => e.Shown))}";
        foreach (var bar in Bars)
            for (var s = 1; s < bar.Steps.Length; s++)
                if (bar.Steps[s].Shown && !bar.Steps[s - 1].Shown) yield return $"{bar.Steps[s]} is up without the step below it";
        foreach (var paw in Paws)
            if (paw.Colours.Count(c => c.Shown) > 1) yield return $"a paw shows {string.Join(", ", paw.Colours.Where(c => c.Shown))}";

        if (!uwagaki.IsShowing)
            foreach (var panel in GotPanels)
                if (panel.IsShowing) yield return $"{panel} is showing without the cover above the room";

        var items = ItemStates;
        foundEver ??= new bool[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var showing = 0;
            foreach (var e in items[i].States)
                if (e.IsShowing) showing++;
            if (showing > 1)
                yield return $"the {items[i].Name} is in more than one state: {string.Join(", ", items[i].States.Where(e => e.IsShowing))}";
            if (showing > 0) foundEver[i] = true;
            else if (foundEver[i]) yield return $"the {items[i].Name} was found and is lost";
        }

        // The hint card and its language control are all that may take a tap while a hint shows.
        foreach (var hint in HintPanels)
        {
            if (!hint.IsShowing) continue;
            foreach (var control in Screen.ShowingControls)
                if (!Within(control, hint) && !Within(control, gengobotan) && Screen.TakesTapAt(control))
                    yield return $"{hint} is showing while {control} outside it takes taps";
        }
    }

    private static bool Within(SceneObject e, SceneObject ancestor)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>An item and the elements of its states once found: its got panel, its icon or icons, its used marker.</summary>
    private sealed record ItemState(string Name, SceneObject[] States);

    private ItemState[]? itemStates;
    private bool[]? foundEver;

    // Each item offered on a panel, with every form it later takes: the palette is the palette,
    // the palette with paint, the paint set, used up; the brush's panel offers the paint set.
    private ItemState[] ItemStates => itemStates ??= ProgressTable.Items.Where(i => i.GotPanel != null).Select(i =>
    {
        var states = new List<SceneObject> { ElementsOf(i).GotPanel! };
        for (var form = i; form != null; form = form.Becomes != null ? ProgressTable.Item(form.Becomes) : null)
        {
            states.Add(ElementsOf(form).Icon);
            if (ElementsOf(form).UsedUp is { } used) states.Add(used);
        }
        return new ItemState(i.Words, states.ToArray());
    }).ToArray();

    private bool CoverHasAWayDown(Game game) =>
        !uwagakikaisiji || uwagakiend || Screen.RunningSequences > 0 || game.House?.Overlay != null
        || GotPanels.Any(p => p.IsShowing) || saveendtext.IsShowing
        || HintPanels.Any(h => h.IsShowing) || taitlehekakunin.IsShowing;
}
