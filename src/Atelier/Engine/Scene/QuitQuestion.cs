using Atelier.Engine.Layouts;
using Atelier.Engine.Timing;

namespace Atelier.Engine.Scene;

/// <summary>
/// A screen's controller that holds progress a save would keep: asked before the game is closed
/// whether anything would be lost, and told to save when the player chooses to save and quit.
/// </summary>
public interface IProgressKeeper
{
    /// <summary>Whether a save now would write anything other than what the store durably holds.</summary>
    bool HasUnsavedProgress();

    /// <summary>Saves as the save control does; null once saved, else the texts that say why it could not be.</summary>
    IReadOnlyList<TextRef>? SaveBeforeQuit();

    /// <summary>The language the player chose for the game's words (the code of one in assets/text); null until one is chosen.</summary>
    string? Language { get; }
}

/// <summary>
/// The question a window asks when it is closed with progress not yet saved: save and quit, quit
/// without saving, or go back to the game. It lies above everything else and takes every tap,
/// so the mouse, the keyboard's ring and the gamepad reach its three controls as they reach any
/// other; Escape goes back. With nothing to lose (the title, just after a save) a close is
/// granted at once, and a second close while the question is up quits without saving. A save
/// that fails keeps the question up with the reason.
/// </summary>
public sealed class QuitLayer(Game game) : TapLayer
{
    public const string LayerName = "quit";
    public const string SaveName = "quit-save", QuitName = "quit-nosave", BackName = "quit-back";

    /// <summary>The card in canvas units, and its three controls, top to bottom.</summary>
    public static readonly RectF Card = new(70, 380, 580, 640);
    public static readonly RectF SaveControl = new(130, 700, 460, 84);
    public static readonly RectF QuitControl = new(130, 800, 460, 84);
    public static readonly RectF BackControl = new(130, 900, 460, 84);

    private static readonly (string Name, RectF Rect)[] Choices = { (SaveName, SaveControl), (QuitName, QuitControl), (BackName, BackControl) };

    public override string Name => LayerName;

    /// <summary>Whether the question is up.</summary>
    public bool IsAsking { get; private set; }

    /// <summary>Set once the window may close: the host ends the game then.</summary>
    public bool Quitting { get; private set; }

    /// <summary>Why the last save and quit could not save, as texts of assets/text; empty while none failed.</summary>
    public IReadOnlyList<TextRef> FailureTexts { get; private set; } = Array.Empty<TextRef>();

    /// <summary>Why the last save and quit could not save, in every language; empty while none failed.</summary>
    public IReadOnlyList<string> Failure => FailureIn(null);

    /// <summary>Why the last save and quit could not save, in that language, or in every language for null.</summary>
    public IReadOnlyList<string> FailureIn(string? language) =>
        FailureTexts.Select(t => game.Assets.Texts.Of(t, language)).ToList();

    /// <summary>Changes whenever what the question shows changes.</summary>
    public int Version { get; private set; }

    /// <summary>The language the question is asked in: the one the player chose, or null for both.</summary>
    public string? Language => Keeper?.Language;

    private IProgressKeeper? Keeper => game.Screen?.Controller as IProgressKeeper;

    public override bool IsUp => IsAsking;
    public override bool CoversAll => true;

    /// <summary>The window was asked to close (its close button, a key of the desktop, the window manager).</summary>
    public void CloseRequested()
    {
        if (IsAsking || Keeper?.HasUnsavedProgress() != true)
        {
            Quitting = true;
            return;
        }
        IsAsking = true;
        FailureTexts = Array.Empty<TextRef>();
        Version++;
    }

    public override LayerHit? HitTest(float x, float y)
    {
        foreach (var (name, rect) in Choices)
            if (rect.Contains(x, y)) return new LayerHit(Name, name, true, Control(name, rect));
        return new LayerHit(Name, LayerName, false, null);
    }

    public override IEnumerable<LayerControl> Controls()
    {
        foreach (var (name, rect) in Choices) yield return Control(name, rect);
    }

    public override LayerControl? ForKey(string key) => key == "escape" ? Control(BackName, BackControl) : null;

    internal override void Deliver(float x, float y)
    {
        if (HitTest(x, y) is not { IsControl: true } hit) return;
        switch (hit.Name)
        {
            case SaveName:
                var failure = Keeper?.SaveBeforeQuit();
                if (failure == null) Quitting = true;
                else FailureTexts = failure;
                break;
            case QuitName:
                Quitting = true;
                break;
            case BackName:
                IsAsking = false;
                FailureTexts = Array.Empty<TextRef>();
                break;
        }
        Version++;
    }

    private LayerControl Control(string name, RectF rect) => new(Name, rect, name, name, null);
}
