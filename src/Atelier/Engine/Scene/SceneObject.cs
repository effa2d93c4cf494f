using Atelier.Engine.Layouts;

namespace Atelier.Engine.Scene;

/// <summary>A colour with components in 0..1; the alpha may leave that range (the cover's fades do).</summary>
public record struct Rgba(float R, float G, float B, float A)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
}

/// <summary>An axis-aligned rectangle in canvas units.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + W && py < Y + H;
    public float CenterX => X + W / 2;
    public float CenterY => Y + H / 2;
}

/// <summary>
/// One element of a screen: a picture, a panel, a control or a text. It has its own shown flag
/// and a parent; it is showing when it and every ancestor are shown. Pure data: the renderer and
/// the hit-test read it, the game shows and hides it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();

    internal SceneObject(ElementLayout layout, SceneObject? parent, int order)
    {
        Layout = layout;
        Parent = parent;
        Order = order;
        Shown = layout.Shown;
        Color = new Rgba(1, 1, 1, layout.Alpha);
        parent?.children.Add(this);
    }

    public string Name => Layout.Name;
    public SceneObject? Parent { get; }
    public IReadOnlyList<SceneObject> Children => children;
    public ElementLayout Layout { get; }

    /// <summary>Position in draw order: later elements are drawn above earlier ones.</summary>
    public int Order { get; }

    /// <summary>The element's own flag; see <see cref="IsShowing"/> for the test the game uses.</summary>
    public bool Shown { get; private set; }

    /// <summary>The colour the element's picture is multiplied with; the cover's fade writes its alpha.</summary>
    public Rgba Color { get; set; }

    /// <summary>The toggle this element carries, when it is an item slot.</summary>
    public ItemToggle? Toggle { get; internal set; }

    /// <summary>The handlers a tap on this element runs, in layout order; bound on its first tap.</summary>
    internal Action[] TapActions => tapActions ??= BindTaps?.Invoke(this) ?? Array.Empty<Action>();

    private Action[]? tapActions;

    /// <summary>Binds the layout's handlers to the screen's controller.</summary>
    internal Func<SceneObject, Action[]>? BindTaps { private get; set; }

    public RectF Rect => Layout.Rect;
    public bool CatchesTaps => Layout.CatchesTaps;
    public bool IsControl => Layout.Taps.Count > 0 || Toggle != null;

    /// <summary>Bumped on every change of a shown flag or colour, so a host can tell when to redraw.</summary>
    internal Action? Changed { get; set; }

    public void Show()
    {
        if (Shown) return;
        Shown = true;
        Changed?.Invoke();
    }

    public void Hide()
    {
        if (!Shown) return;
        Shown = false;
        Changed?.Invoke();
    }

    public void SetColor(float r, float g, float b, float a)
    {
        var c = new Rgba(r, g, b, a);
        if (c == Color) return;
        Color = c;
        Changed?.Invoke();
    }

    /// <summary>True when this element and every ancestor are shown.</summary>
    public bool IsShowing
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
                if (!e.Shown) return false;
            return true;
        }
    }

    public override string ToString() => Name;
}
