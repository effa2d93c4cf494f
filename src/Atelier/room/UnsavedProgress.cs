using Atelier.Platform;

namespace Atelier;

// What a save would keep, asked before the window closes. The values are worked out exactly as
// the save handlers (shell/Saving.cs) work them out, key by key in the same order, and written
// nowhere: the room has progress at stake when any of them differs from what the store holds,
// or when the last save could not be made durable (the store then holds what the disk does not).
public sealed partial class velmohomescript : IProgressKeeper
{
    // Set by a flush a save could not make; cleared when a save begins.
    private bool saveRefused;

    // The language last chosen on the hint's language switch; null until the player chooses one.
    private string? chosenLanguage;

    /// <summary>Every key a tap of the save control would write now, with its value.</summary>
    public IReadOnlyList<(string Key, int Value)> WhatASaveWouldWrite() => new[]
    {
        (velmosavedatearuka, 2),
        (velmo1, ItemValue(bouaikon, siyougobou)),
        (velmo2, ItemValue(angouaikon, siyougoangou)),
        (velmo3, ItemValue(botanaikon, siyougobotan)),
        (velmo4, ItemValue(cutteraikon, siyougocutter)),
        (velmo5, ItemValue(kaigaaikon, siyougokaiga)),
        (velmo6, ItemValue(parettoaikon, null)),
        (velmo7, ItemValue(parettoenoguaikon, null)),
        (velmo8, ItemValue(enogusetaikon, siyougoenoguset)),
        (velmo9, ItemValue(sumahoaikon, siyougosumaho)),
        (velmo10, ItemValue(enoguaikon, siyougoenogu)),
        (velmo11, ItemValue(rimokonaikon, siyougorimokon)),
        (velmo12, ItemValue(kagiaikon, null)),
        (velmo13, isuidou ? 1 : 0),
        (velmo14, gizayajirusimita ? 1 : 0),
        (velmo15, parettouramita ? 1 : 0),
        (velmo16, sumahogamenmita ? 1 : 0),
        (velmo17, tvsuujimita ? 1 : 0),
        (velmo18, suujiekaita ? 1 : 0),
        (velmo19, tana4irotuketa ? 1 : 0),
        (velmo20, tana4hintmita ? 1 : 0),
    };

    public bool HasUnsavedProgress()
    {
        if (saveRefused) return true;
        foreach (var (key, value) in WhatASaveWouldWrite())
            if (Store.GetInt(key) != value) return true;
        return false;
    }

    /// <summary>The save control's own handlers, run as its tap runs them; the failure card's lines when the disk refused.</summary>
    public IReadOnlyList<string>? SaveBeforeQuit()
    {
        var control = Screen.ControlsOf(nameof(save)).FirstOrDefault();
        if (control == null) return null;
        Screen.RunHandlers(control);
        if (!saveRefused) return null;
        return new[] { savesippai }.Concat(savesippai.Children).Where(e => e.IsShowing)
            .Select(e => Game.Assets.TextOf(e.Layout)).Where(t => t.Length > 0).ToList();
    }

    public string? Language => chosenLanguage;
}
