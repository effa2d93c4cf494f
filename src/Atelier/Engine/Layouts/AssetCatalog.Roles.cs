namespace Atelier.Engine.Layouts;

public sealed partial class AssetCatalog
{
    private IReadOnlyDictionary<ScreenRole, string>? screenRoles;

    /// <summary>
    /// The screen the game opens on: the one its layout marks <c>role title</c>. Throws
    /// <see cref="LayoutException"/> when no screen is marked so, or two are.
    /// </summary>
    public string TitleScreen => ScreenWith(ScreenRole.Title) ?? throw new LayoutException(new[] { NoTitle() });

    /// <summary>
    /// The screen marked with a role, or null when none is; throws <see cref="LayoutException"/>
    /// when two are. Read once: the screens' layouts do not change while the game runs.
    /// </summary>
    public string? ScreenWith(ScreenRole role)
    {
        if (screenRoles == null)
        {
            var faults = new List<LayoutFault>();
            var found = ReadScreenRoles(faults);
            if (faults.Count > 0) throw new LayoutException(faults);
            screenRoles = found;
        }
        return screenRoles.GetValueOrDefault(role);
    }

    /// <summary>
    /// What is wrong with the screens' roles taken together: a role marked on two screens, or no
    /// title screen. Each screen's own faults are its load's: a screen that does not load is left out.
    /// </summary>
    public IReadOnlyList<LayoutFault> RoleFaults()
    {
        var faults = new List<LayoutFault>();
        if (!ReadScreenRoles(faults).ContainsKey(ScreenRole.Title)) faults.Add(NoTitle());
        return faults;
    }

    private LayoutFault NoTitle() =>
        new(Path.GetRelativePath(Root, ScreensFolder), 0, "role title", "no screen is marked as the title, the screen the game opens on");

    private Dictionary<ScreenRole, string> ReadScreenRoles(List<LayoutFault> faults)
    {
        var found = new Dictionary<ScreenRole, ScreenLayout>();
        foreach (var name in ScreenNames)
        {
            ScreenLayout layout;
            try { layout = Screen(name); }
            catch (LayoutException) { continue; }
            if (layout.Role is not { } role) continue;
            if (found.TryGetValue(role, out var first))
                faults.Add(new(layout.File, layout.RoleLine, Roles.Word(role), $"the screen {first.Name} is marked with this role already"));
            else found[role] = layout;
        }
        return found.ToDictionary(r => r.Key, r => r.Value.Name);
    }
}
