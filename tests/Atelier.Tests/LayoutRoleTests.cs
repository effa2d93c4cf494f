using Atelier.Engine.Layouts;
using Atelier.Launch;

namespace Atelier.Tests;

/// <summary>
/// The engine and the window find the screens and elements they treat in a way of their own by
/// the roles the layouts mark, never by the game's names: the game opens on the screen marked
/// title, and a layout that marks roles wrongly is refused with its line, at start.
/// </summary>
public sealed class LayoutRoleTests
{
    [Fact]
    public void TheShippedLayoutsMarkWhatTheWindowLooksFor()
    {
        var assets = TestGame.Assets;
        Assert.Empty(assets.RoleFaults());
        Assert.Equal("taitlegamen", assets.TitleScreen);
        Assert.Equal("gamegamen", assets.ScreenWith(ScreenRole.Room));
        var room = assets.Screen("gamegamen");
        Assert.Equal("kuriagamen", room.ElementRoles[ElementRole.Clear].Name);
        // The confetti keeps clear of the thanks only where both show: the thanks are the clear screen's own.
        Assert.Equal("kuriagamen", room.ElementRoles[ElementRole.Thanks].ParentName);
        Assert.Empty(assets.Screen("taitlegamen").ElementRoles);
    }

    [Fact]
    public void TheGameOpensOnTheScreenMarkedTitle()
    {
        var g = new TestGame();
        Assert.Equal(TestGame.Assets.TitleScreen, g.Screen.Name);
        Assert.Equal(ScreenRole.Title, g.Screen.Layout.Role);
        // The clear screen is found in the room by its role, shown or not.
        g.Tap("newgame");
        g.Until(() => g.Screen.Layout.Role == ScreenRole.Room, "the room");
        Assert.Same(g.Screen.Get("kuriagamen"), g.Screen.WithRole(ElementRole.Clear));
    }

    public static TheoryData<string, int, string, string> Misplaced => new()
    {
        // layout text, the fault's line, its name, what it says
        { "screen x\nrole lobby\nroot at 0 0 10 10", 2, "lobby", "a screen's role must be title or room, not 'lobby'" },
        { "screen x\nrole title\nrole room\nroot at 0 0 10 10", 3, "room", "the screen has a role already (line 2)" },
        { "screen x\nroot at 0 0 10 10 role confetti", 2, "root", "an element's role must be clear or thanks, not 'confetti'" },
        { "screen x\nroot at 0 0 10 10 role", 2, "root", "'role' needs 1 value(s)" },
        { "screen x\nroot at 0 0 10 10 role clear\n  other role clear", 3, "other", "the role 'clear' is the element root's already (line 2)" },
        // A family's members would all take the role: the second is one too many.
        { "screen x\nroot at 0 0 10 10\n  dot{1..2} role thanks", 3, "dot2", "the role 'thanks' is the element dot1's already (line 3)" },
    };

    [Theory]
    [MemberData(nameof(Misplaced))]
    public void ARoleMarkedWronglyIsAFaultAtItsLine(string text, int line, string name, string message)
    {
        var faults = new List<LayoutFault>();
        LayoutParser.Parse(text.Replace("screen x", "screen roles"), "screens/roles.layout", faults);
        var fault = Assert.Single(faults);
        Assert.Equal((line, name, message), (fault.Line, fault.Name, fault.Message));
    }

    [Theory]
    // The title's role taken away: the game has no screen to open on.
    [InlineData("taitlegamen", "role title\n", "", "atelier: screens:0: role title: no screen is marked as the title, the screen the game opens on")]
    // The room marked title as well: two screens claim it.
    [InlineData("gamegamen", "role room\n", "role title\n", "atelier: screens/taitlegamen.layout:8: title: the screen gamegamen is marked with this role already")]
    public void ScreensMarkedWronglyTogetherStopTheStart(string screen, string from, string to, string said)
    {
        var root = AssetCopy.Make();
        var layout = Path.Combine(root, "screens", screen + ".layout");
        var text = File.ReadAllText(layout);
        Assert.Contains(from, text);
        File.WriteAllText(layout, text.Replace(from, to));
        var store = Directory.CreateTempSubdirectory("atelier-roles-").FullName;
        var stderr = new StringWriter();

        var code = Launcher.Run(new[] { "--headless", "--store", store }, null, new StringWriter(), stderr, () => new AssetCatalog(root, Behaviours.All));

        Assert.Equal(3, code);
        Assert.Equal(said, stderr.ToString().Trim());
        Assert.Throws<LayoutException>(() => new AssetCatalog(root, Behaviours.All).TitleScreen);
    }
}
