using Atelier.Platform;

namespace Atelier;

/// <summary>
/// The room's own controls (the turn arrows, the round buttons at the top, the back tabs of the
/// close-ups) drawn dimmed while something above them takes the taps: a found item's card, a
/// hint, the dialog, or the cover while something takes its time. The dimming comes after a
/// moment, so a press that holds the cover for a blink (a shelf button, a painting) does not
/// make the controls flicker. Only the controls' colours change; nothing a rule reads.
/// </summary>
public sealed class usuku : Behaviour
{
    /// <summary>Frames a control is held under something before it starts to dim: 0.4 s.</summary>
    public const int DelayFrames = 6;

    /// <summary>Frames the dimming takes once it starts.</summary>
    public const int FadeFrames = 3;

    /// <summary>How much of a control shows while dimmed.</summary>
    public const float DimmedAlpha = 0.4f;

    private sealed class Watched(SceneObject control, SceneObject[] above, (SceneObject Element, Rgba Colour)[] drawn)
    {
        public SceneObject Control { get; } = control;
        /// <summary>What lies over its centre in draw order and takes taps, whichever is showing.</summary>
        public SceneObject[] Above { get; } = above;
        /// <summary>The control and the pictures inside it, with their own colours.</summary>
        public (SceneObject Element, Rgba Colour)[] Drawn { get; } = drawn;
        public long HeldSince { get; set; } = -1;
    }

    private Watched[] watched = Array.Empty<Watched>();
    private int versionSeen = -1;

    /// <summary>The controls this dims: the ones bound to a key (arrows and back tabs) and the round buttons.</summary>
    public static bool IsRoomControl(SceneObject e) =>
        e.IsControl && (e.Layout.Key != null || e.Parent?.Name == "hud");

    /// <summary>How much of a control shows on this frame: 1, or down to <see cref="DimmedAlpha"/>.</summary>
    public float Strength(SceneObject control) =>
        watched.FirstOrDefault(w => w.Control == control) is { } w ? Factor(w) : 1;

    protected internal override void OnScreenStarted()
    {
        var elements = Screen.Elements;
        watched = elements.Where(IsRoomControl).Select(c => new Watched(c,
                elements.Skip(c.Order + 1).Where(e => e.CatchesTaps && e.Rect.Contains(c.Rect.CenterX, c.Rect.CenterY) && !Within(e, c)).ToArray(),
                elements.Where(e => Within(e, c) && (e.Layout.Pictures.Count > 0 || e.Layout.Fill != null)).Select(e => (e, e.Color)).ToArray()))
            .ToArray();
    }

    private static bool Within(SceneObject e, SceneObject ancestor)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    protected internal override void OnFrameEnd()
    {
        var frame = Game.FrameNumber;
        if (Screen.Version != versionSeen)
        {
            // While the room fades in, its cover lies over everything: nothing is dimmed under it.
            var opening = Screen.Controller is velmohomescript { uwagakikaisiji: false };
            foreach (var w in watched)
            {
                var held = !opening && w.Control.IsShowing && IsHeld(w);
                if (!held) w.HeldSince = -1;
                else if (w.HeldSince < 0) w.HeldSince = frame;
            }
        }
        foreach (var w in watched)
        {
            var k = Factor(w);
            foreach (var (e, colour) in w.Drawn) e.SetColor(colour.R, colour.G, colour.B, colour.A * k);
        }
        versionSeen = Screen.Version;
    }

    private static bool IsHeld(Watched w)
    {
        foreach (var e in w.Above)
            if (e.IsShowing) return true;
        return false;
    }

    private float Factor(Watched w)
    {
        if (w.HeldSince < 0) return 1;
        var t = (Game.FrameNumber - w.HeldSince - DelayFrames) / (float)FadeFrames;
        return 1 - (1 - DimmedAlpha) * Math.Clamp(t, 0, 1);
    }
}
