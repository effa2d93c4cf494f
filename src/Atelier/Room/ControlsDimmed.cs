using System.Runtime.CompilerServices;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

/// <summary>
/// The room's own controls (the turn arrows, the round buttons at the top, the back tabs of the
/// close-ups) drawn dimmed while something above them takes the taps: a found item's card, a
/// hint, the dialog, or the cover while something takes its time. The dimming comes after a
/// moment, so a press that holds the cover for a blink (a shelf button, a painting) does not
/// make the controls flicker. Only the controls' colours change; nothing a rule reads.
/// </summary>
public sealed class DimmedControls(Game game, Screen screen)
{
    /// <summary>Frames a control is held under something before it starts to dim: 0.4 s.</summary>
    public const int DelayFrames = 6;

    /// <summary>Frames the dimming takes once it starts.</summary>
    public const int FadeFrames = 3;

    /// <summary>How much of a control shows while dimmed.</summary>
    public const float DimmedAlpha = 0.4f;

    /// <summary>A room control of a layout, by element positions: itself, its view of the room, the pictures inside it, what can hold it.</summary>
    private sealed record Watched(int Control, int View, int[] Drawn, int[] Above);

    /// <summary>Where in a layout the room's controls and the see-through layers are, worked out once per layout.</summary>
    private sealed record Plan(Watched[] Watched, int[] Overlays);

    // Shared by every game that runs on the same layout, on any thread: a plan is worked out from
    // what the layout fixes alone (places, parents, pictures, taps), never from what is showing,
    // and is not changed once made. It goes when its layout goes.
    private static readonly ConditionalWeakTable<ScreenLayout, Plan> Plans = new();

    private Plan plan = new(Array.Empty<Watched>(), Array.Empty<int>());
    // Per control of the plan: the frame it has been held since (-1 when it is not), and how much of it shows.
    private long[] heldSince = Array.Empty<long>();
    private float[] applied = Array.Empty<float>();
    // The controls held or still dimmed, and whether a see-through layer was up at the last frame.
    private readonly List<int> live = new();
    private bool wasUp;
    private int versionSeen = -1;

    /// <summary>The controls this dims: the ones bound to a key (arrows and back tabs) and the round buttons.</summary>
    public static bool IsRoomControl(SceneObject e) =>
        e.IsControl && (e.Layout.Key != null || e.Parent?.Name == "hud");

    /// <summary>How much of a control shows on this frame: 1, or down to <see cref="DimmedAlpha"/>.</summary>
    public float Strength(SceneObject control)
    {
        for (var i = 0; i < plan.Watched.Length; i++)
            if (plan.Watched[i].Control == control.Order) return Factor(i);
        return 1;
    }

    public void Start()
    {
        plan = Plans.GetValue(screen.Layout, _ => PlanOf(screen));
        heldSince = new long[plan.Watched.Length];
        Array.Fill(heldSince, -1);
        applied = new float[plan.Watched.Length];
        Array.Fill(applied, 1);
    }

    private static Plan PlanOf(Screen screen)
    {
        var room = screen.Layout.Width * screen.Layout.Height;
        var through = screen.Elements.Where(e => e.CatchesTaps && e.Layout.Pictures.Count == 0 && e.Rect.W * e.Rect.H >= 0.6f * room).ToArray();
        var watched = screen.Elements.Where(IsRoomControl)
            .Select(c => new Watched(c.Order, ViewOf(c).Order, Drawn(c).Select(d => d.Order).ToArray(), FindAbove(c, through).Select(a => a.Order).ToArray()))
            .ToArray();
        return new Plan(watched, through.Select(o => o.Order).ToArray());
    }

    private static SceneObject ViewOf(SceneObject e)
    {
        while (e.Parent is { Parent: not null } p) e = p;
        return e;
    }

    private static IEnumerable<SceneObject> Drawn(SceneObject e)
    {
        if (e.Layout.Pictures.Count > 0 || e.Layout.Fill != null) yield return e;
        foreach (var c in e.Children)
            foreach (var d in Drawn(c)) yield return d;
    }

    /// <summary>
    /// What can lie over a control and take its taps while it is still in sight: a layer without a
    /// picture of its own, over most of the room (the cover, the shade under an item's close-up).
    /// A close-up's picture hides the controls beneath it altogether; dimming them would show nothing.
    /// </summary>
    private static IEnumerable<SceneObject> FindAbove(SceneObject c, SceneObject[] overlays) =>
        overlays.Where(e => e.Order > c.Order && e.Rect.Contains(c.Rect.CenterX, c.Rect.CenterY) && !Within(e, c));

    private static bool Within(SceneObject e, SceneObject ancestor)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    public void FrameEnd()
    {
        var elements = screen.Elements;
        // Only the layers the room is seen through hold a control: while none is up and nothing
        // is dimmed, a frame is no work.
        var overlayUp = false;
        foreach (var o in plan.Overlays)
            if (elements[o].IsShowing)
            {
                overlayUp = true;
                break;
            }
        var unchanged = screen.Version == versionSeen && overlayUp == wasUp;
        if (live.Count == 0 && (!overlayUp && !wasUp || unchanged))
        {
            versionSeen = screen.Version;
            return;
        }
        if (!unchanged)
        {
            wasUp = overlayUp;
            // While the room fades in, its cover lies over everything: nothing is dimmed under it.
            var opening = screen.Controller is velmohomescript { uwagakikaisiji: false };
            live.Clear();
            for (var i = 0; i < plan.Watched.Length; i++)
            {
                var w = plan.Watched[i];
                var held = overlayUp && !opening && elements[w.View].Shown && elements[w.Control].IsShowing && IsHeld(w);
                if (!held) heldSince[i] = -1;
                else if (heldSince[i] < 0) heldSince[i] = game.FrameNumber;
                if (held || applied[i] != 1) live.Add(i);
            }
        }
        for (var n = live.Count - 1; n >= 0; n--)
        {
            var i = live[n];
            var k = Factor(i);
            if (k != applied[i])
            {
                foreach (var d in plan.Watched[i].Drawn)
                    elements[d].SetColor(1, 1, 1, elements[d].Layout.Alpha * k);
                applied[i] = k;
            }
            if (heldSince[i] < 0) live.RemoveAt(n);
        }
        versionSeen = screen.Version;
    }

    private bool IsHeld(Watched w)
    {
        foreach (var a in w.Above)
            if (screen.Elements[a].IsShowing) return true;
        return false;
    }

    private float Factor(int i)
    {
        if (heldSince[i] < 0) return 1;
        var t = (game.FrameNumber - heldSince[i] - DelayFrames) / (float)FadeFrames;
        return 1 - (1 - DimmedAlpha) * Math.Clamp(t, 0, 1);
    }
}
