using Atelier.Engine.Files;
using Atelier.Engine.Scene;

namespace Atelier.Engine.Layouts;

public enum TextAlign { Left, Center, Right }

/// <summary>One element as the layout file describes it.</summary>
public sealed class ElementLayout
{
    public required string Name { get; init; }
    public required string File { get; init; }
    public required int Line { get; init; }
    public string? ParentName { get; set; }
    public RectF Rect { get; set; }
    public List<string> Pictures { get; } = new();
    public string? Text { get; set; }
    /// <summary>The key of the element's text in assets/text (<c>text @key</c>).</summary>
    public string? TextKey { get; set; }
    /// <summary>The one language a keyed text shows in (<c>in ja</c>); null for every language at once.</summary>
    public string? TextLanguage { get; set; }
    /// <summary>What comes between the languages of a keyed text shown in all of them (<c>between " · "</c>); a new line unless said.</summary>
    public string? TextBetween { get; set; }
    /// <summary>The keyed text as the element shows it, or null for a text of its own.</summary>
    public TextRef? TextRef => TextKey == null ? null : new(TextKey, TextLanguage, TextBetween ?? "\n");
    public float FontSize { get; set; } = 32;
    /// <summary>A font size the element's language gives, under this key of assets/text (<c>font @key</c>).</summary>
    public string? FontKey { get; set; }
    public Rgba TextColor { get; set; } = new(0.25f, 0.18f, 0.13f, 1);
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Rgba? Fill { get; set; }
    public float Radius { get; set; }
    public bool Shown { get; set; } = true;
    public bool CatchesTaps { get; set; } = true;
    public float Alpha { get; set; } = 1;
    public List<string> Taps { get; } = new();
    public string? ToggleGroup { get; set; }
    public string? ToggleIcon { get; set; }
    /// <summary>A keyboard key that taps this control: escape, left or right.</summary>
    public string? Key { get; set; }
    /// <summary>What the element is to the window, when it is something the window treats in a way of its own.</summary>
    public ElementRole? Role { get; set; }
}

public sealed record ClipLayout(string Field, string Recipe, int Line);

/// <summary>A whole screen as its layout file describes it.</summary>
public sealed class ScreenLayout
{
    public required string Name { get; init; }
    public required string File { get; init; }
    public string? Controller { get; set; }
    public int ControllerLine { get; set; }
    public List<(string Name, int Line)> Components { get; } = new();
    public float Width { get; set; } = 720;
    public float Height { get; set; } = 1280;
    public string? Music { get; set; }
    public int MusicLine { get; set; }
    public List<ClipLayout> Clips { get; } = new();
    /// <summary>What the screen is to the engine and the window, if anything: the title, the room.</summary>
    public ScreenRole? Role { get; set; }
    public int RoleLine { get; set; }
    /// <summary>The elements marked with a role, by their role: a role marks one element of a screen at most.</summary>
    public Dictionary<ElementRole, ElementLayout> ElementRoles { get; } = new();
    /// <summary>Every element in draw order: a parent before its children, siblings in file order.</summary>
    public List<ElementLayout> Elements { get; } = new();
}

/// <summary>One fault of a layout, with where it is.</summary>
public sealed record LayoutFault(string File, int Line, string Name, string Message)
{
    public override string ToString() => $"{Quote.Path(File)}:{Line}: {Quote.Excerpt(Name)}: {Message}";
}

public sealed class LayoutException(IReadOnlyList<LayoutFault> faults)
    : Exception(string.Join(Environment.NewLine, faults))
{
    public IReadOnlyList<LayoutFault> Faults { get; } = faults;
}
