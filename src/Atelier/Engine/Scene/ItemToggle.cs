namespace Atelier.Engine.Scene;

/// <summary>
/// The selection control of an inventory slot. The game only reads <see cref="IsOn"/>; how a tap
/// changes it is the layout's choice (see <see cref="ToggleGroup"/>).
/// </summary>
public sealed class ItemToggle
{
    internal ItemToggle(SceneObject element, ToggleGroup group, SceneObject? icon)
    {
        Element = element;
        Group = group;
        Icon = icon;
        group.Members.Add(this);
    }

    public SceneObject Element { get; }
    public string Name => Element.Name;

    /// <summary>The element whose showing makes this slot selectable (the item's icon).</summary>
    internal SceneObject? Icon { get; }

    internal ToggleGroup Group { get; }

    public bool IsOn { get; private set; }

    /// <summary>Whether the slot is drawn as selected: on, and holding its item.</summary>
    public bool ShowsSelected => IsOn && (Icon == null || Icon.IsShowing);

    internal void Set(bool on)
    {
        if (IsOn == on) return;
        IsOn = on;
        Element.Changed?.Invoke();
    }

    /// <summary>
    /// How a slot answers a tap: a tap on a slot that holds nothing clears it; the first tap on a
    /// held item selects it (and deselects the rest of its group); a tap on the selected slot runs
    /// the slot's handlers, which open the item's close-up.
    /// </summary>
    internal bool TakeTap()
    {
        if (Icon != null && !Icon.IsShowing)
        {
            Set(false);
            return false;
        }
        if (IsOn) return true;
        foreach (var other in Group.Members) other.Set(false);
        Set(true);
        return false;
    }
}

/// <summary>Toggles of one group exclude each other.</summary>
internal sealed class ToggleGroup
{
    public ToggleGroup(string name) => Name = name;
    public string Name { get; }
    public List<ItemToggle> Members { get; } = new();
}
