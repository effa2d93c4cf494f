using System.Diagnostics;
using Atelier.Desktop.Diagnostics;
using Atelier.Desktop.Input;
using Atelier.Desktop.Pictures;
using Atelier.Desktop.Rendering;
using Atelier.Engine.Adverts;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Timing;
using static SDL.SDL3;

namespace Atelier.Desktop.Window;

/// <summary>
/// Draws the window when what it shows has changed, and only then: a still studio needs no
/// redrawing, but the window is drawn again at least once a second, and at once after it was
/// exposed or restored.
/// </summary>
public sealed unsafe class FramePresenter(
    Game game, SdlWindow window, SceneRenderer renderer, PictureLibrary pictures, PictureSchedule schedule, FontSet fonts,
    WindowSizing sizing, PlayerInput input, PointerCursor cursor, PressFeedback press, FramePacer pacer, StartupMilestones milestones,
    Stopwatch clock)
{
    private const double IdleRedraw = 1.0;

    private Look lastLook;
    private double lastDrawAt = double.NegativeInfinity;
    private bool forceDraw = true;
    private bool iconSet;

    /// <summary>Everything a drawn frame depends on; a frame is drawn again when it changes.</summary>
    private readonly record struct Look(Screen? Screen, int Version, AdvertOverlay? Overlay, string? Banner, int Seconds, int Progress,
        bool Hand, bool Outlines, LayerControl? Focus, int Width, int Height, bool Focused, int Fonts,
        (RectF Rect, float Strength)? Press, long Confetti, int Question);

    /// <summary>The next pass draws, whatever it finds changed.</summary>
    public void Invalidate() => forceDraw = true;

    public bool ShouldDraw(double now)
    {
        if (window.Minimized)
        {
            forceDraw = true;
            return false;
        }
        var look = CurrentLook();
        if (!forceDraw && look == lastLook && now - lastDrawAt < IdleRedraw) return false;
        return schedule.ReadyToDraw(now);
    }

    /// <summary>Draws and presents a frame; with <paramref name="readBack"/>, returns what was drawn, read before it was presented.</summary>
    public WindowPixels? Present(bool readBack = false)
    {
        var look = CurrentLook();
        pictures.BeginFrame();
        renderer.Draw(game, new Decorations(look.Outlines, look.Focus, look.Press, Math.Max(0, look.Confetti)));
        var shot = readBack ? WindowPixels.Read(window.Renderer) : null;
        SDL_RenderPresent(window.Renderer);
        lastLook = look;
        lastDrawAt = clock.Elapsed.TotalSeconds;
        forceDraw = false;

        if (!iconSet) iconSet = WindowIcon.TrySet(window.Handle);
        milestones.Presented(game.Screen);
        return shot;
    }

    private Look CurrentLook()
    {
        var house = game.House;
        var overlay = house?.Overlay;
        var rewarded = overlay?.Kind == OverlayKind.RewardedVideo;
        var box = sizing.Box;
        return new Look(game.Screen, game.Screen?.Version ?? 0, overlay, house?.BannerShowing,
            rewarded ? (int)Math.Ceiling(house!.SecondsLeft - 1e-9) : 0, rewarded ? (int)(house!.Progress * 1000) : 0,
            cursor.Hand, input.OutliningControls, input.FocusInSight,
            box.WindowWidth, box.WindowHeight, window.Focused, fonts.Version,
            PressInSight(), game.Screen?.WithRole(ElementRole.Clear)?.IsShowing == true ? pacer.ConfettiFrame : -1,
            game.Layers.Quit.IsAsking ? game.Layers.Quit.Version : -1);
    }

    /// <summary>
    /// The control a tap lit, while it is still the one a tap there would reach: when the tap
    /// opened a close-up or raised the cover, the new picture is the answer, not a glow over it.
    /// </summary>
    private (RectF Rect, float Strength)? PressInSight()
    {
        if (press.Lit(game.FrameNumber) is not var (control, strength)) return null;
        if (control.Element is { } element && game.Screen?.TakesTapAt(element) != true) return null;
        if (control.Element == null && game.House?.Overlay == null) return null;
        return (control.Rect, strength);
    }
}
