using Atelier.Desktop.Pictures;
using Atelier.Desktop.Rendering;
using Atelier.Engine.Layouts;
using Atelier.Engine.Timing;

namespace Atelier.Desktop.Window;

/// <summary>
/// Which pictures are made when: every screen's at the window's settled scale, the screen in
/// sight first, the room next, then the rest; what is in sight is asked for ahead of that; and
/// a frame whose pictures are not in yet waits for them a little, rather than show holes.
/// </summary>
public sealed class PictureSchedule(Game game, PictureLibrary pictures, FontSet fonts)
{
    // How long the last frame stays up while the pictures coming into sight are decoded.
    private const double LongestWait = 2;

    private HashSet<string> screenPictures = new();
    private double waitingSince = -1;

    /// <summary>The window's layout the pictures are made for: the size last settled.</summary>
    public Letterbox RasterBox { get; private set; }

    /// <summary>The painter whose glyphs are made at the same scale, once the window is open.</summary>
    public Painter? Painter { get; set; }

    /// <summary>Whether a frame is waiting for pictures to come into sight.</summary>
    public bool Waiting => waitingSince >= 0;

    /// <summary>Whether the pictures are made for another scale than the window's now.</summary>
    public bool ScaleDiffers(Letterbox box) => Math.Abs(box.Scale - RasterBox.Scale) > 1e-4;

    /// <summary>Makes every screen's pictures (and the glyphs) for this layout of the window, the screen in sight first.</summary>
    public void Want(string inSight, Letterbox box)
    {
        var assets = game.Assets;
        var room = assets.ScreenWith(ScreenRole.Room);
        var order = assets.ScreenNames.OrderBy(n => n == inSight ? 0 : n == room ? 1 : 2).ThenBy(n => n, StringComparer.Ordinal)
            .Select(n => ScreenPictures.For(assets.Screen(n), box)).ToList();
        pictures.Want(order, box.Scale);
        if (Painter != null && Math.Abs(Painter.GlyphScale - box.Scale) > 1e-4)
        {
            fonts.Clear();
            Painter.GlyphScale = box.Scale;
        }
        RasterBox = box;
        TrackScreen(box);
    }

    /// <summary>As <see cref="Want"/>, for the screen in sight now (the title before the game has started).</summary>
    public void WantForScreenInSight(Letterbox box) => Want(game.Screen?.Name ?? game.Assets.TitleScreen, box);

    /// <summary>A new screen is in sight.</summary>
    public void ScreenChanged(Letterbox box)
    {
        TrackScreen(box);
        waitingSince = -1;
    }

    /// <summary>Whether a picture of the screen in sight reached the card since the last call: the frame is drawn again.</summary>
    public bool TakeInstalled() => pictures.TakeInstalled(screenPictures);

    /// <summary>
    /// Asks for what is in sight and says whether a frame may be drawn now: when everything in
    /// sight has a texture, if only of an older size, or once it has waited long enough. The
    /// pictures are asked for at the size last settled: while the window is being dragged they
    /// are drawn stretched, and nothing is made for the sizes it passes through.
    /// </summary>
    public bool ReadyToDraw(double now)
    {
        var inSight = game.Screen != null ? ScreenPictures.InSight(game.Screen, RasterBox) : new List<PictureRequest>();
        pictures.Need(inSight);
        if (!pictures.HasSomethingFor(inSight))
        {
            if (waitingSince < 0) waitingSince = now;
            if (now - waitingSince < LongestWait) return false;
        }
        waitingSince = -1;
        return true;
    }

    /// <summary>Waits until every picture in sight is on the card at the size it is drawn at; returns how many are not, when the time ran out.</summary>
    public int WaitForSight(Letterbox box, TimeSpan timeout)
    {
        if (game.Screen == null) return 0;
        var inSight = ScreenPictures.InSight(game.Screen, box);
        pictures.WaitFor(inSight, timeout);
        return inSight.Distinct().Count(r => !pictures.HasAll(new[] { r }));
    }

    private void TrackScreen(Letterbox box)
    {
        var layout = game.Screen?.Layout ?? game.Assets.Screen(game.Assets.TitleScreen);
        screenPictures = ScreenPictures.For(layout, box).Select(r => r.Picture).ToHashSet();
    }
}
