using Atelier.Desktop.Window;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;

namespace Atelier.Desktop.Rendering;

/// <summary>
/// The question asked before a window with unsaved progress closes, drawn as one of the game's
/// own cards: the room dimmed behind it, the question, the reason when a save failed, and its
/// three buttons. Its words are in the language the player chose on the hint's switch, and in
/// every language until one is chosen.
/// </summary>
public sealed class QuitPanel(Painter painter, Texts texts)
{
    private static readonly Rgba Dim = Painter.Hex(0x2b211b, 0.55f);
    private static readonly Rgba Paper = Painter.Hex(0xfbf6ea);
    private static readonly Rgba Ink = Painter.Hex(0x4a3426);
    private static readonly Rgba Warning = Painter.Hex(0x8a4a32);
    private static readonly Rgba Shadow = Painter.Hex(0x4a3426, 0.25f);
    private static readonly Rgba Teal = Painter.Hex(0x4f8f8b);
    private static readonly Rgba Terracotta = Painter.Hex(0xc8674a);
    private static readonly Rgba Oak = Painter.Hex(0xa0683f);

    /// <summary>The keys of the question's words in assets/text.</summary>
    public static IReadOnlyList<string> TextKeys { get; } = new[] { "quit_question", "quit_save", "quit_nosave", "quit_back" };

    public static IEnumerable<float> FontSizes => new float[] { 22, 26, 28, 32 };

    public void Draw(QuitLayer quit)
    {
        var language = quit.Language;
        painter.Fill(new RectF(0, 0, Letterbox.CanvasWidth, Letterbox.TotalHeight), Dim);
        var card = QuitLayer.Card;
        painter.Fill(card with { X = card.X + 6, Y = card.Y + 8 }, Shadow, 28);
        painter.Fill(card, Paper, 28);
        var question = Words("quit_question", language, "\n");
        painter.Text(question, new RectF(card.X + 30, card.Y + 24, card.W - 60, 220), language == null ? 26 : 32, Ink);
        if (quit.FailureTexts.Count > 0)
            painter.Text(string.Join("\n", quit.FailureIn(language)), new RectF(card.X + 30, card.Y + 246, card.W - 60, 70), 22, Warning);
        Button(QuitLayer.SaveControl, Teal, Words("quit_save", language, " · "));
        Button(QuitLayer.QuitControl, Terracotta, Words("quit_nosave", language, " · "));
        Button(QuitLayer.BackControl, Oak, Words("quit_back", language, " · "));
    }

    private void Button(RectF r, Rgba colour, string label)
    {
        painter.Fill(r with { Y = r.Y + 4 }, Shadow, 18);
        painter.Fill(r, colour, 18);
        painter.Text(label, r, 28, Paper);
    }

    /// <summary>The words in the chosen language, or in every language together.</summary>
    private string Words(string key, string? language, string between) =>
        language != null && texts.Speaks(language) ? texts.In(language, key) : texts.Together(key, between);
}
