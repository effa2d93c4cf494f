using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

// The TV corner: the TV switches pictures with the remote control, and the box in the TV stand
// opens when its four bars stand at heights 1, 2, 3 and 3.
public sealed partial class velmohomescript
{
    public SceneObject tvhukinup = null!, tvup = null!, tvtikyu = null!, tvpiramid = null!, tvdaihakoup = null!, tvdaihakoopenitemari = null!, tvdaihakoopenitemnasi = null!, tvdaihakonyuryoku = null!;
    public SceneObject bar1takasa1 = null!, bar1takasa2 = null!, bar1takasa3 = null!, bar2takasa1 = null!, bar2takasa2 = null!, bar2takasa3 = null!,
        bar3takasa1 = null!, bar3takasa2 = null!, bar3takasa3 = null!, bar4takasa1 = null!, bar4takasa2 = null!, bar4takasa3 = null!;

    private HeightBar[]? bars;

    /// <summary>A bar is its three step elements, the lowest ones shown; it must stand at its target.</summary>
    private sealed record HeightBar(SceneObject[] Steps, int Target)
    {
        // Height 3 reads from the top step alone; lower targets also need the step above hidden.
        public bool AtTarget => Steps[Target - 1].IsShowing && (Target == Steps.Length || !Steps[Target].IsShowing);
    }

    private HeightBar[] Bars => bars ??= new[]
    {
        new HeightBar(new[] { bar1takasa1, bar1takasa2, bar1takasa3 }, 1),
        new HeightBar(new[] { bar2takasa1, bar2takasa2, bar2takasa3 }, 2),
        new HeightBar(new[] { bar3takasa1, bar3takasa2, bar3takasa3 }, 3),
        new HeightBar(new[] { bar4takasa1, bar4takasa2, bar4takasa3 }, 3),
    };

    public void tvhukintap() => tvhukinup.Show();
    public void tvhukinmodoru() => tvhukinup.Hide();
    public void tvuetap() => tvup.Show();
    public void tvsitahakotap() => tvdaihakoup.Show();

    public void tvsitahakouptap() =>
        TapLockedBox(botanaikon.IsShowing || siyougobotan.IsShowing, tvdaihakonyuryoku, tvdaihakoup, tvdaihakoopenitemnasi);

    public void tvgamentap()
    {
        if (!Selected(rimokonaikon, rimokontoggle)) return;
        sound.PlayOnce(selecton);
        if (!tvpiramid.IsShowing)
        {
            tvup.Hide();
            tvtikyu.Hide();
            tvpiramid.Show();
            return;
        }
        tvpiramid.Hide();
        tvtikyu.Show();
        tvsuujimita = true;
    }

    public void bar1tap() => RaiseBar(0);
    public void bar2tap() => RaiseBar(1);
    public void bar3tap() => RaiseBar(2);
    public void bar4tap() => RaiseBar(3);

    /// <summary>
    /// Raises a bar one step: 0 to 1, then 1, 2, 3, 1, ... The step that brings it to its own target
    /// tests the other three bars; no item or flag is needed.
    /// </summary>
    private void RaiseBar(int b)
    {
        sound.PlayOnce(selecton);
        var steps = Bars[b].Steps;
        int height;
        if (steps[2].IsShowing)
        {
            steps[0].Show();
            steps[1].Hide();
            steps[2].Hide();
            height = 1;
        }
        else if (steps[1].IsShowing)
        {
            steps[2].Show();
            height = 3;
        }
        else if (steps[0].IsShowing)
        {
            steps[1].Show();
            height = 2;
        }
        else
        {
            steps[0].Show();
            height = 1;
        }
        OpenIfSolved(height == Bars[b].Target, Bars.Length, b, other => Bars[other].AtTarget, () => true, nameof(tvdaihakohiraku));
    }

    private IEnumerable<Wait> tvdaihakohiraku() =>
        BoxOpening(tvdaihakonyuryoku, tvdaihakoup, tvdaihakoopenitemari, tvdaihakoopenitemnasi, botanget);

    public void tvdaihakonyuryokumodoru()
    {
        tvdaihakonyuryoku.Hide();
        foreach (var bar in Bars)
            foreach (var step in bar.Steps) step.Hide();
    }

    public void tvuesitaupmodoru()
    {
        tvup.Hide();
        tvpiramid.Hide();
        tvtikyu.Hide();
        tvdaihakoup.Hide();
        tvdaihakoopenitemnasi.Hide();
    }
}
