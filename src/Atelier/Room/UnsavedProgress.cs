using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

// What a save would keep, asked before the window closes. The values come from the progress
// table, as the save handlers take them, and are written nowhere: the room has progress at stake when any of them differs from what the store holds,
// or when the last save could not be made durable (the store then holds what the disk does not).
public sealed partial class velmohomescript : IProgressKeeper
{
    // Set by a flush a save could not make; cleared when a save begins.
    private bool saveRefused;

    // The language last chosen on the hint's language switch; null until the player chooses one.
    private string? chosenLanguage;

    /// <summary>Every key a tap of the save control would write now, with its value.</summary>
    public IReadOnlyList<(string Key, int Value)> WhatASaveWouldWrite() =>
        ProgressTable.ValuesToSave(this).Select(kv => (kv.Key, kv.Value)).ToArray();

    public bool HasUnsavedProgress()
    {
        if (saveRefused) return true;
        foreach (var (key, value) in WhatASaveWouldWrite())
            if (Store.GetInt(key) != value) return true;
        return false;
    }

    /// <summary>The save control's own handlers, run as its tap runs them; the failure card's texts when the disk refused.</summary>
    public IReadOnlyList<TextRef>? SaveBeforeQuit()
    {
        var control = Screen.ControlsOf(nameof(save)).FirstOrDefault();
        if (control == null) return null;
        Screen.RunHandlers(control);
        if (!saveRefused) return null;
        return new[] { savesippai }.Concat(savesippai.Children).Where(e => e.IsShowing)
            .Select(e => e.Layout.TextRef).OfType<TextRef>().ToList();
    }

    public string? Language => chosenLanguage;
}
