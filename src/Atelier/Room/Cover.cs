using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

// The screen cover: it fades away when the room opens, swallows taps while anything takes time,
// and at the ending fades in, puts the clear screen behind itself and fades out again.
public sealed partial class velmohomescript
{
    public SceneObject uwagaki = null!;
    public float uwagakialfa;
    public bool uwagakikaisiji;
    public bool uwagakiend;
    public bool uwagakiendorikaesi;

    public SceneObject bouget = null!, angouget = null!, botanget = null!, cutterget = null!, kaigaget = null!, parettoget = null!, sumahoget = null!, enoguget = null!, rimokonget = null!, hudeget = null!, kagiget = null!;

    /// <summary>Frames a found item's card takes no tap after it comes into sight: 0.4 s.</summary>
    public const int GotPanelSettleFrames = 6;

    // The frame a found item's card came into sight, or -1 while none is showing.
    private long gotPanelSince = -1;

    /// <summary>
    /// Whether a found item's card came into sight less than 0.4 s ago. A card usually comes
    /// seconds after the tap that opened its lock; a tap meant for what was in sight just before
    /// must not land on the card's cover and file the item unseen.
    /// </summary>
    public bool GotPanelSettling
    {
        get
        {
            if (!uwagaki.Shown || !AnyGotPanelShowing()) return false;
            // Not yet seen by a frame update: it came in this very frame.
            return gotPanelSince < 0 || Game.FrameNumber - gotPanelSince < GotPanelSettleFrames;
        }
    }

    private bool AnyGotPanelShowing()
    {
        foreach (var p in GotPanels)
            if (p.IsShowing) return true;
        return false;
    }

    protected internal override void OnFrame()
    {
        // Cards are shown by the sequences, which step after this update: a card seen here for
        // the first time came in on the frame before.
        if (!uwagaki.Shown || !AnyGotPanelShowing()) gotPanelSince = -1;
        else if (gotPanelSince < 0) gotPanelSince = Game.FrameNumber - 1;
        // Single precision on purpose: 0.05 steps land just past 0 and 2, never on them, which is
        // what makes the opening fade 20 frames and each half of the ending fade 41.
        if (!uwagakikaisiji)
        {
            uwagakialfa -= 0.05f;
            uwagaki.SetColor(1, 1, 1, uwagakialfa);
            if (uwagakialfa <= 0f)
            {
                uwagakikaisiji = true;
                uwagaki.Hide();
            }
        }
        else if (!uwagakiend)
        {
        }
        else if (!uwagakiendorikaesi && uwagakialfa < 2.0f)
        {
            uwagakialfa += 0.05f;
            uwagaki.SetColor(1, 1, 1, uwagakialfa);
            if (uwagakialfa >= 2.0f)
            {
                uwagakiendorikaesi = true;
                kuriagamen.Show();
            }
        }
        else if (uwagakiendorikaesi)
        {
            uwagakialfa -= 0.05f;
            uwagaki.SetColor(1, 1, 1, uwagakialfa);
            if (uwagakialfa <= 0f)
            {
                uwagakiend = false;
                uwagakiendorikaesi = false;
                uwagaki.Hide();
                StartSequence(nameof(endiroiro));
            }
        }
    }

    public void uwagakitap()
    {
        if (GotPanelSettling) return;
        // Each found item's panel goes, and its icon takes its place in the bar. The brush's
        // panel offers the paint set: the palette with paint it is made from leaves the bar.
        foreach (var item in ProgressTable.Items)
        {
            var e = ElementsOf(item);
            if (e.GotPanel is not { IsShowing: true } panel) continue;
            panel.Hide();
            LowerCover();
            foreach (var earlier in ProgressTable.Items)
                if (earlier.Becomes == item.Name) ElementsOf(earlier).Icon.Hide();
            e.Icon.Show();
        }
        if (saveendtext.IsShowing || savesippai.IsShowing)
        {
            HideSaveMessages();
            LowerCover();
        }
    }

    private SceneObject[]? gotPanels;
    private SceneObject[] GotPanels => gotPanels ??= ProgressTable.Items.Select(i => ElementsOf(i).GotPanel).OfType<SceneObject>().ToArray();

    // The sequences that run without holding the cover: the hint's waits (the hint on its way
    // holds it for them) and the clear screen's, which runs after the cover has gone.
    private static readonly HashSet<string> SequencesWithoutCover = new() { nameof(koukaonmatu), nameof(koukaonmatu2), nameof(endiroiro) };

    /// <summary>
    /// Whether anything besides the one asking still needs the cover: a got panel or the save
    /// message waiting for the cover's tap, the title dialog, a hint on show or on its way, the
    /// ending, or a sequence that put the cover up and has not finished.
    /// </summary>
    private bool CoverNeeded(string? askingSequence = null)
    {
        if (uwagakiend || saveendtext.IsShowing || savesippai.IsShowing || taitlehekakunin.IsShowing || hintOnItsWay || zengamenhint) return true;
        foreach (var p in GotPanels)
            if (p.IsShowing) return true;
        foreach (var h in HintPanels)
            if (h.IsShowing) return true;
        var skipped = false;
        foreach (var name in Screen.RunningSequenceNames)
        {
            if (SequencesWithoutCover.Contains(name)) continue;
            if (!skipped && name == askingSequence)
            {
                skipped = true;
                continue;
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// Takes the cover down, unless something else still needs it: every way down during play
    /// goes through here, so that no one takes the cover from under someone else.
    /// </summary>
    private void LowerCover(string? askingSequence = null)
    {
        if (!CoverNeeded(askingSequence)) uwagaki.Hide();
    }
}
