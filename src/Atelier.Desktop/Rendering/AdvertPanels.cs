using System.Globalization;
using System.Numerics;
using Atelier.Desktop.Window;
using Atelier.Engine.Adverts;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;

namespace Atelier.Desktop.Rendering;

/// <summary>
/// The studio's own adverts, the only ones a desktop shows: a friendly panel for the studio's
/// next game (a little room drawn in shapes), the rewarded video's countdown and progress, and
/// the banner in the strip under the canvas. Each panel says in small print that it is an advert
/// and has its close control where <see cref="HouseAdverts.CloseControl"/> says; while the video
/// runs, the close control says that closing it now gives no hint.
/// </summary>
public sealed class AdvertPanels(Painter painter, Texts texts)
{
    // Every word the panels draw comes from assets/text, in every language: the headlines large in
    // the adverts' own language and small in the others beneath, the rest in all at once.
    private const string HeadlineLanguage = "en";

    private string Kicker => texts.Together("advert_kicker", " · ");
    private string Headline => texts.In(HeadlineLanguage, "advert_headline");
    private string HeadlineBeneath => Beneath("advert_headline");
    private string Body => texts.Together("advert_body");
    private string RewardHeadline => texts.In(HeadlineLanguage, "advert_reward_headline");
    private string RewardHeadlineBeneath => Beneath("advert_reward_headline");
    private string SecondsLeft => texts.Together("advert_seconds_left", " · ");
    private string ComingSoon => texts.Together("advert_coming_soon", " · ");
    private string NoHint => texts.Together("advert_no_hint");
    private string BannerLine => texts.Together("advert_banner");
    private string SmallPrint => texts.Together("advert_small_print", " · ");

    /// <summary>The keys of the panels' texts in assets/text.</summary>
    public static IReadOnlyList<string> TextKeys { get; } = new[]
    {
        "advert_kicker", "advert_headline", "advert_body", "advert_reward_headline", "advert_seconds_left",
        "advert_coming_soon", "advert_no_hint", "advert_banner", "advert_small_print",
    };

    /// <summary>A headline in the languages but the adverts' own, each on its line.</summary>
    private string Beneath(string key) => texts.Join(texts.Languages.Where(l => l != HeadlineLanguage), key, "\n");

    private static readonly Rgba Ink = Painter.Hex(0x4a3426);
    private static readonly Rgba Paper = Painter.Hex(0xfbf6ea);
    private static readonly Rgba Cream = Painter.Hex(0xf3e6cf);
    private static readonly Rgba Shade = Painter.Hex(0xe6d3b3);
    private static readonly Rgba Teal = Painter.Hex(0x4f8f8b);
    private static readonly Rgba TealDark = Painter.Hex(0x2f6461);
    private static readonly Rgba TealLight = Painter.Hex(0x8fc1bb);
    private static readonly Rgba Terracotta = Painter.Hex(0xc8674a);
    private static readonly Rgba TerracottaLight = Painter.Hex(0xe59a7e);
    private static readonly Rgba Mustard = Painter.Hex(0xd9a84e);
    private static readonly Rgba Oak = Painter.Hex(0xb98a5e);
    private static readonly Rgba WoodMid = Painter.Hex(0xa0683f);
    private static readonly Rgba WoodDark = Painter.Hex(0x6e4528);
    private static readonly Rgba Leaf = Painter.Hex(0x4aa04a);
    private static readonly Rgba Shadow = Painter.Hex(0x4a3426, 0.18f);

    public static IEnumerable<float> FontSizes => new float[] { 18, 20, 26, 32, 50, 96 };

    public void DrawOverlay(AdvertOverlay overlay, HouseAdverts house)
    {
        var canvas = new RectF(0, 0, Letterbox.CanvasWidth, Letterbox.CanvasHeight);
        painter.Fill(canvas, Cream);
        painter.Fill(new RectF(48, 158, 640, 1020), Shadow, 36);
        painter.Fill(new RectF(40, 150, 640, 1020), Paper, 36);
        if (overlay.Kind == OverlayKind.RewardedVideo) DrawRewarded(house);
        else DrawInterstitial();
        painter.Text(SmallPrint, new RectF(40, 1196, 640, 40), 18, Painter.Hex(0x4a3426, 0.7f));
        DrawCloseControl();
        if (overlay.Kind == OverlayKind.RewardedVideo) DrawNoHintLabel();
    }

    private void DrawInterstitial()
    {
        painter.Text(Kicker, new RectF(80, 190, 560, 40), 26, Teal);
        painter.Text(Headline, new RectF(80, 236, 560, 70), 50, Ink);
        painter.Text(HeadlineBeneath, new RectF(80, 312, 560, 44), 26, Ink);
        DrawRoom(new RectF(100, 390, 520, 460));
        // A label on the picture's corner, not a button: the panel's only control is its close.
        painter.Fill(new RectF(84, 374, 220, 50), Mustard, 10);
        painter.Text(ComingSoon, new RectF(84, 374, 220, 50), 26, Ink);
        painter.Text(Body, new RectF(90, 870, 540, 200), 26, Ink);
    }

    private void DrawRewarded(HouseAdverts house)
    {
        painter.Text(RewardHeadline, new RectF(80, 200, 560, 70), 50, Ink);
        painter.Text(RewardHeadlineBeneath, new RectF(80, 276, 560, 44), 26, Ink);
        DrawRoom(new RectF(160, 350, 400, 354));
        var seconds = (int)Math.Ceiling(house.SecondsLeft - 1e-9);
        painter.Circle(360, 830, 92, TealDark);
        painter.Text(seconds.ToString(CultureInfo.InvariantCulture), new RectF(268, 738, 184, 184), 96, Paper);
        painter.Text(SecondsLeft, new RectF(160, 930, 400, 40), 26, Ink);
        var bar = new RectF(120, 1010, 480, 30);
        painter.Fill(bar, Shade, 15);
        var done = (float)Math.Clamp(house.Progress, 0, 1);
        if (done > 0) painter.Fill(bar with { W = Math.Max(30, bar.W * done) }, Teal, 15);
    }

    /// <summary>A tag beside the close control: the reward comes only at the end of the video.</summary>
    private void DrawNoHintLabel()
    {
        var c = HouseAdverts.CloseControl;
        var tag = new RectF(c.X - 372, c.CenterY - 34, 356, 68);
        painter.Fill(tag with { X = tag.X + 3, Y = tag.Y + 4 }, Shadow, 14);
        painter.Fill(tag, Paper, 14);
        painter.Triangle(new Vector2(tag.X + tag.W, c.CenterY - 12), new Vector2(tag.X + tag.W + 14, c.CenterY), new Vector2(tag.X + tag.W, c.CenterY + 12), Paper);
        painter.Text(NoHint, tag, 20, Ink);
    }

    private void DrawCloseControl()
    {
        var c = HouseAdverts.CloseControl;
        var (cx, cy) = (c.CenterX, c.CenterY);
        painter.Circle(cx + 3, cy + 4, 40, Shadow);
        painter.Circle(cx, cy, 40, Ink);
        painter.Line(cx - 16, cy - 16, cx + 16, cy + 16, 8, Paper);
        painter.Line(cx - 16, cy + 16, cx + 16, cy - 16, 8, Paper);
    }

    /// <summary>The next game's room, in a few shapes: a wall with a window, a door with a keyhole, an easel and a plant.</summary>
    private void DrawRoom(RectF r)
    {
        float X(float u) => r.X + u * r.W;
        float Y(float v) => r.Y + v * r.H;
        RectF R(float u, float v, float w, float h) => new(X(u), Y(v), w * r.W, h * r.H);
        painter.Fill(r, TealLight, 28);
        // The floor is rounded at the bottom like the picture, square where it meets the wall.
        painter.Fill(R(0, 0.78f, 1, 0.22f), Oak, 28);
        painter.Fill(R(0, 0.78f, 1, 0.1f), Oak);
        painter.Fill(R(0, 0.76f, 1, 0.03f), WoodMid);
        // The window, light falling from the upper left.
        painter.Fill(R(0.08f, 0.12f, 0.26f, 0.3f), Paper, 8);
        painter.Fill(R(0.1f, 0.145f, 0.22f, 0.25f), Painter.Hex(0xfde9b8), 4);
        painter.Fill(R(0.205f, 0.145f, 0.01f, 0.25f), Shade);
        painter.Fill(R(0.1f, 0.265f, 0.22f, 0.01f), Shade);
        // The door.
        painter.Fill(R(0.455f, 0.19f, 0.25f, 0.6f), Shadow, 10);
        painter.Fill(R(0.44f, 0.17f, 0.25f, 0.6f), WoodMid, 10);
        painter.Fill(R(0.47f, 0.21f, 0.19f, 0.22f), WoodDark, 6);
        painter.Fill(R(0.47f, 0.47f, 0.19f, 0.26f), WoodDark, 6);
        painter.Circle(X(0.655f), Y(0.48f), 0.018f * r.W, Mustard);
        painter.Circle(X(0.655f), Y(0.54f), 0.009f * r.W, Ink);
        painter.Triangle(new Vector2(X(0.655f), Y(0.54f)), new Vector2(X(0.648f), Y(0.575f)), new Vector2(X(0.662f), Y(0.575f)), Ink);
        // The easel with a canvas.
        painter.Line(X(0.16f), Y(0.5f), X(0.1f), Y(0.86f), 6, WoodDark);
        painter.Line(X(0.22f), Y(0.5f), X(0.28f), Y(0.86f), 6, WoodDark);
        painter.Fill(R(0.07f, 0.45f, 0.24f, 0.2f), Paper, 4);
        painter.Circle(X(0.15f), Y(0.52f), 0.035f * r.W, Mustard);
        painter.Triangle(new Vector2(X(0.09f), Y(0.63f)), new Vector2(X(0.2f), Y(0.53f)), new Vector2(X(0.29f), Y(0.63f)), Terracotta);
        // The plant.
        painter.Circle(X(0.86f), Y(0.56f), 0.06f * r.W, Leaf);
        painter.Circle(X(0.81f), Y(0.62f), 0.05f * r.W, Painter.Hex(0x3d8a3d));
        painter.Circle(X(0.91f), Y(0.63f), 0.05f * r.W, Painter.Hex(0x5cb35c));
        painter.Fill(R(0.8f, 0.66f, 0.12f, 0.16f), Terracotta, 6);
        painter.Fill(R(0.79f, 0.66f, 0.14f, 0.03f), TerracottaLight, 3);
    }

    /// <summary>The banner in its own strip under the canvas, once one has loaded.</summary>
    public void DrawBanner(string? unitId)
    {
        var strip = Letterbox.BannerStrip;
        if (unitId == null) return;
        painter.Fill(strip, TealDark);
        painter.Fill(new RectF(18, strip.Y + 14, 64, 84), Cream, 8);
        painter.Fill(new RectF(30, strip.Y + 24, 40, 68), WoodMid, 6);
        painter.Circle(62, strip.Y + 60, 4, Mustard);
        painter.Text(BannerLine, new RectF(100, strip.Y + 10, 600, 66), 26, Paper, TextAlign.Left);
        painter.Text(SmallPrint, new RectF(100, strip.Y + 78, 600, 26), 18, Painter.Hex(0xfbf6ea, 0.75f), TextAlign.Left);
    }
}
