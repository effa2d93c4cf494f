using Atelier.Engine.Layouts;
using Atelier.Engine.Sound;
using Atelier.Engine.Timing;

namespace Atelier.Engine.Scene;

/// <summary>A loaded screen: its elements, its toggles, its controller and its running sequences.</summary>
public sealed class Screen
{
    private readonly Dictionary<string, SceneObject> byName = new();
    private readonly List<SceneObject> elements = new();
    // The elements that catch taps, topmost first, with their rectangles beside them: a tap (and
    // the solver and random taps make hundreds of thousands) reads only these.
    private readonly SceneObject[] catchers;
    private readonly RectF[] catcherRects;
    private readonly Dictionary<string, List<SceneObject>> byHandler = new();
    private readonly SceneObject[] controls;
    private int showingControlsVersion = -1;
    private readonly List<SceneObject> showingControls = new();

    internal Screen(Game game, ScreenLayout layout, AssetCatalog assets, BehaviourKind controllerKind)
    {
        Layout = layout;
        Sequences = new SequenceRunner(() => game.FrameNumber, () => game.RunSettings.TargetFrameRate);
        var groups = new Dictionary<string, ToggleGroup>();
        foreach (var es in layout.Elements)
        {
            var parent = es.ParentName != null ? byName[es.ParentName] : null;
            var so = new SceneObject(es, parent, elements.Count) { Changed = () => Version++ };
            elements.Add(so);
            byName[es.Name] = so;
        }
        foreach (var so in elements)
        {
            if (so.Layout.ToggleGroup is { } g)
            {
                if (!groups.TryGetValue(g, out var group)) groups[g] = group = new ToggleGroup(g);
                so.Toggle = new ItemToggle(so, group, byName.GetValueOrDefault(so.Layout.ToggleIcon ?? ""));
            }
        }
        Clips = layout.Clips.ToDictionary(c => c.Field, c => new SoundClip(c.Field, assets.Recipe(c.Recipe)));
        Sound = new SoundPlayer(game.Audio, layout.Music != null ? new SoundClip(layout.Music, assets.Recipe(layout.Music)) : null);

        Controller = controllerKind.Create();
        Controller.Attach(game, this, controllerKind);
        Bind(controllerKind, Controller);
        // A screen is made for every visit and most of its controls are never tapped there, so
        // each control's handlers are bound on its first tap (the catalog has already checked
        // that every one exists).
        foreach (var so in elements)
        {
            if (so.Layout.Taps.Count > 0) so.BindTaps = e => e.Layout.Taps.Select(h => controllerKind.HandlerOn(h, Controller)!).ToArray();
            foreach (var h in so.Layout.Taps)
            {
                if (!byHandler.TryGetValue(h, out var list)) byHandler[h] = list = new();
                list.Add(so);
            }
        }
        controls = elements.Where(e => e.IsControl).ToArray();
        catchers = elements.Where(e => e.CatchesTaps).Reverse().ToArray();
        catcherRects = Array.ConvertAll(catchers, e => e.Rect);
        foreach (var (name, _) in layout.Components)
        {
            var kind = game.Behaviours.Named(name)!;
            var c = kind.Create();
            c.Attach(game, this, kind);
            Bind(kind, c);
            Components.Add(c);
        }
    }

    public ScreenLayout Layout { get; }

    /// <summary>The element its layout marks with a role, if one is.</summary>
    public SceneObject? WithRole(ElementRole role) => Layout.ElementRoles.TryGetValue(role, out var e) ? byName[e.Name] : null;
    public string Name => Layout.Name;
    public Behaviour Controller { get; }
    public List<Behaviour> Components { get; } = new();
    public IReadOnlyList<SceneObject> Elements => elements;
    public IReadOnlyDictionary<string, SoundClip> Clips { get; }
    public SoundPlayer Sound { get; }
    internal SequenceRunner Sequences { get; }

    /// <summary>Changes whenever an element is shown, hidden, recoloured or a toggle flips.</summary>
    public int Version { get; private set; }

    public int RunningSequences => Sequences.Count;
    public IEnumerable<string> RunningSequenceNames => Sequences.Names;

    public SceneObject? Find(string name) => byName.GetValueOrDefault(name);
    public SceneObject Get(string name) => byName.TryGetValue(name, out var e) ? e : throw new KeyNotFoundException($"no element {name} on {Name}");

    /// <summary>The controls bound to a handler, in draw order.</summary>
    public IReadOnlyList<SceneObject> ControlsOf(string handler) => byHandler.TryGetValue(handler, out var l) ? l : Array.Empty<SceneObject>();

    /// <summary>The controls that are showing now, in draw order; worked out again only after a change.</summary>
    public IReadOnlyList<SceneObject> ShowingControls
    {
        get
        {
            if (showingControlsVersion == Version) return showingControls;
            showingControls.Clear();
            foreach (var c in controls)
                if (c.IsShowing) showingControls.Add(c);
            showingControlsVersion = Version;
            return showingControls;
        }
    }

    /// <summary>The topmost showing element under the point that catches taps.</summary>
    public SceneObject? HitTest(float x, float y)
    {
        var rects = catcherRects;
        for (var i = 0; i < rects.Length; i++)
            if (rects[i].Contains(x, y) && catchers[i].IsShowing) return catchers[i];
        return null;
    }

    /// <summary>Delivers a tap: the element hit runs its toggle and handlers. Returns the element hit.</summary>
    internal SceneObject? Tap(float x, float y)
    {
        var hit = HitTest(x, y);
        if (hit == null) return null;
        if (hit.Toggle != null && !hit.Toggle.TakeTap()) return hit;
        RunHandlers(hit);
        return hit;
    }

    /// <summary>Runs a control's handlers in their order, as a tap that reached it does.</summary>
    internal void RunHandlers(SceneObject control)
    {
        // what the tap sets off sounds from where the control is
        Sound.Place = Math.Clamp(2 * control.Rect.CenterX / Layout.Width - 1, -1, 1);
        for (var i = 0; i < control.TapActions.Length; i++)
        {
            if (Controller.IsDiscarded) break;
            try { control.TapActions[i](); }
            catch (Exception e) when (e is not GameFault) { throw new GameFault($"the tap handler {control.Layout.Taps[i]} of {control.Name}", e); }
        }
    }

    /// <summary>Whether an element would take a tap at its centre: the hover hand and the H key use it.</summary>
    public bool TakesTapAt(SceneObject control) => control.IsControl && HitTest(control.Rect.CenterX, control.Rect.CenterY) == control;

    private void Bind(BehaviourKind kind, Behaviour target)
    {
        foreach (var f in kind.BoundFields)
        {
            object? value = f.FieldType == typeof(SceneObject) ? byName.GetValueOrDefault(f.Name)
                : f.FieldType == typeof(ItemToggle) ? byName.GetValueOrDefault(f.Name)?.Toggle
                : Clips.GetValueOrDefault(f.Name);
            f.SetValue(target, value);
        }
    }

    internal void Discard()
    {
        Controller.IsDiscarded = true;
        foreach (var c in Components) c.IsDiscarded = true;
        Sequences.Clear();
    }
}
