/*
 * Loads the layouts as shipped, then loads copies with mistakes planted in them and compares the
 * faults the LayoutException carries. Each refusal test makes its own temporary copy of the
 * assets, edits taitlegamen.layout there and asks a new AssetCatalog for that screen. One test
 * stands apart from the files and compares the Behaviour types in the assembly with the list in
 * Behaviours.All.
 */
using Atelier.Engine.Layouts;

namespace Atelier.Tests;

public class LayoutTests
{
    [Fact]
    public void BothShippedLayoutsLoadWithoutFaults()
    {
        var assets = TestGame.Assets;
        foreach (var name in new[] { "taitlegamen", "gamegamen" })
        {
            // The exception is caught so that its message, which tells what is wrong in the
            // layout, becomes the text of the failed assertion.
            var ex = Record.Exception(() => assets.Screen(name));
            Assert.True(ex == null, ex?.Message);
        }
    }

    [Fact]
    public void ABrokenLayoutIsRefusedWithOneMessagePerFault()
    {
        var root = Directory.CreateTempSubdirectory("atelier-assets-").FullName;
        foreach (var dir in new[] { "screens", "sounds", "text" })
            CopyFolder(Path.Combine(TestGame.Assets.Root, dir), Path.Combine(root, dir));
        Directory.CreateDirectory(Path.Combine(root, "pictures", "title"));
        // These two pictures are all the title layout needs here; another one missing would add a
        // fault and upset the count of four.
        foreach (var p in new[] { "title/background.svg", "title/button.svg" })
            File.Copy(TestGame.Assets.PicturePath(p), Path.Combine(root, "pictures", p));
        var layout = Path.Combine(root, "screens", "taitlegamen.layout");
        var lines = File.ReadAllLines(layout).ToList();
        // Gives a one-based line number. The " at" in most searches keeps "title at" from matching
        // title.subtitle. The edits change lines in place and add none, so the numbers hold
        // afterwards too.
        int Line(string start) => lines.FindIndex(l => l.TrimStart().StartsWith(start, StringComparison.Ordinal)) + 1;
        // Four mistakes of different kinds follow: a tap handler that does not exist, an unknown
        // attribute, a missing picture and a required element renamed.
        lines[Line("newgame at") - 1] = lines[Line("newgame at") - 1].Replace("tap newgametap", "tap newgametapp");
        lines[Line("title at") - 1] += " shine 3";
        lines[Line("loadbotan at") - 1] = lines[Line("loadbotan at") - 1].Replace("title/button.svg", "title/missing.svg");
        lines[Line("uwagaki") - 1] = lines[Line("uwagaki") - 1].Replace("uwagaki", "cover");
        File.WriteAllLines(layout, lines);

        var faults = Assert.Throws<LayoutException>(() => new AssetCatalog(root, Behaviours.All).Screen("taitlegamen")).Faults;
        var f = "screens/taitlegamen.layout";
        // Comes before the plain count so that a failure lists the faults.
        Assert.True(faults.Count == 4, string.Join("\n", faults));
        Assert.Equal(4, faults.Count);
        Assert.Contains(faults, x => x.File == f && x.Line == Line("title at") && x.Name == "title" && x.Message.Contains("unknown attribute 'shine'"));
        Assert.Contains(faults, x => x.Line == Line("newgame at") && x.Message.Contains("'newgametapp'"));
        Assert.Contains(faults, x => x.Line == Line("loadbotan at") && x.Message.Contains("title/missing.svg"));
        // Looked up by name, because after the renaming no line begins with uwagaki any more.
        Assert.Contains(faults, x => x.Name == "uwagaki" && x.Message.Contains("lacks"));
    }

    [Fact]
    public void EveryControllerAndComponentOfTheGameIsListedForBinding()
    {
        // A trimmed program keeps only the listed types' members: one left out could not be loaded.
        var inCode = typeof(Behaviour).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Behaviour)) && !t.IsAbstract).Select(t => t.Name).Order();
        // Both lists are sorted, so their order in the code does not matter, but a type listed
        // twice or left out does. Abstract bases are not expected in the list.
        Assert.Equal(inCode, Behaviours.All.Select(k => k.Name).Order());
    }

    [Theory]
    [InlineData("controller startscript", "controller nosuchscript", "nosuchscript", "no such controller in the game")]
    [InlineData("controller startscript", "controller startscript\ncomponent nosuchpart", "nosuchpart", "no such component in the game")]
    public void ALayoutNamingWhatTheGameLacksIsRefusedAtItsLine(string from, string to, string name, string message)
    {
        var root = CopyOfAssets();
        var layout = Path.Combine(root, "screens", "taitlegamen.layout");
        var lines = File.ReadAllText(layout).Replace(from, to).Split('\n');
        File.WriteAllText(layout, string.Join('\n', lines));
        // Found after the replacement, since the second case adds a line of its own and the fault
        // belongs to that line.
        var line = Array.FindIndex(lines, l => l.Contains(name)) + 1;

        var fault = Assert.Single(Assert.Throws<LayoutException>(() => new AssetCatalog(root, Behaviours.All).Screen("taitlegamen")).Faults);
        Assert.Equal(("screens/taitlegamen.layout", line, name, message), (fault.File, fault.Line, fault.Name, fault.Message));
    }

    /// <summary>
    /// Takes the pictures along as well, so the planted mistake stays the one fault.
    /// </summary>
    private static string CopyOfAssets()
    {
        var root = Directory.CreateTempSubdirectory("atelier-assets-").FullName;
        foreach (var dir in new[] { "screens", "sounds", "text", "pictures" })
            CopyTree(Path.Combine(TestGame.Assets.Root, dir), Path.Combine(root, dir));
        return root;
    }

    /// <summary>
    /// Copies a folder with its subfolders by calling itself for each of them. File.Copy does not
    /// overwrite, so the target must not hold these files yet.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>
    /// Copies the files of one folder and leaves out its subfolders, unlike CopyTree.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }
}
