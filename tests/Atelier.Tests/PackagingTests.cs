/*
 * Runs the real install and uninstall scripts in a temporary home folder and compares the
 * packaging texts with the code and the restored libraries. Unpacked builds a small game folder
 * from the repository's own scripts and entries, and Run starts a script or the installed command
 * with HOME pointed at the test's folder and hands back what it printed. The remaining tests only
 * read files: the desktop entry, metainfo, plist, notices, pictures, help text and README. They
 * need a checked-out source tree with the desktop project restored.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Atelier.Engine.Layouts;
using Atelier.Engine.Store;

namespace Atelier.Tests;

/// <summary>
/// What the packages rely on and a build can check without making them: where the program
/// finds its assets in each package's layout, and the Linux package's install and uninstall
/// scripts, run against a stand-in for the unpacked game. tools/package.sh checks the packages
/// themselves.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[SupportedOSPlatform("linux")]
public class PackagingTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own and names
    /// such as "home" can't clash.
    /// </summary>
    private readonly string work = Directory.CreateTempSubdirectory("atelier-packaging-").FullName;

    [Theory]
    [InlineData("atelier-1.0.0-linux-x64", "atelier-1.0.0-linux-x64/assets")]
    [InlineData("Atelier.app/Contents/MacOS", "Atelier.app/Contents/Resources/assets")]
    public void TheProgramFindsItsAssetsInEachPackagesLayout(string program, string assets)
    {
        Directory.CreateDirectory(Path.Combine(work, assets, "screens"));
        Directory.CreateDirectory(Path.Combine(work, program));
        // An existing folder without assets, passed as the second place to look, so the answer can
        // only come from the program's own folder.
        var elsewhere = Directory.CreateDirectory(Path.Combine(work, "elsewhere")).FullName;
        Assert.Equal(Path.Combine(work, assets), AssetCatalog.FindFolder(Path.Combine(work, program), elsewhere));
    }

    [Fact]
    public void InstallPutsTheGameInTheUsersFoldersAndUninstallTakesItAllBackButTheProgress()
    {
        var unpacked = Unpacked("1");
        var home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
        var progress = Path.Combine(home, ".local", "share", "atelier", "progress.json");
        Directory.CreateDirectory(Path.GetDirectoryName(progress)!);
        File.WriteAllText(progress, "{}");
        var cache = Directory.CreateDirectory(Path.Combine(home, ".cache", "atelier", "pictures")).FullName;
        // What an earlier version installed under the old names.
        var old = Path.Combine(home, ".local", "share", "applications", "atelier.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        File.WriteAllText(old, "");

        Run(home, Path.Combine(unpacked, "install.sh"));
        var lib = Path.Combine(home, ".local", "lib", "atelier");
        // Paths relative to the home folder. The same list is checked for presence after
        // installing and for absence after uninstalling, so a newly installed file belongs here
        // once.
        string[] installed =
        {
            ".local/bin/atelier", ".local/lib/atelier/atelier", ".local/lib/atelier/assets/screens/taitlegamen.layout",
            $".local/share/applications/{Id}.desktop", $".local/share/metainfo/{Id}.metainfo.xml",
            $".local/share/icons/hicolor/48x48/apps/{Id}.png", $".local/share/icons/hicolor/256x256/apps/{Id}.png",
            $".local/share/icons/hicolor/scalable/apps/{Id}.svg",
        };
        foreach (var f in installed) Assert.True(File.Exists(Path.Combine(home, f)), $"~/{f} was not installed");
        // The menu starts the installed program by its full path; the command runs it from the installed folder.
        Assert.Contains($"Exec=\"{lib}/atelier\"", File.ReadAllLines(Path.Combine(home, $".local/share/applications/{Id}.desktop")));
        Assert.False(File.Exists(old), "the earlier version's menu entry was left beside the new one");
        Assert.Equal($"1 {lib}", Run(home, Path.Combine(home, ".local", "bin", "atelier")).Trim());

        // Installing again replaces the old version.
        Run(home, Path.Combine(Unpacked("2"), "install.sh"));
        Assert.Equal($"2 {lib}", Run(home, Path.Combine(home, ".local", "bin", "atelier")).Trim());

        // Runs the installed copy of the script, since a player may have deleted the unpacked
        // folder by then.
        Run(home, Path.Combine(lib, "uninstall.sh"));
        foreach (var f in installed) Assert.False(File.Exists(Path.Combine(home, f)), $"~/{f} was left behind");
        Assert.False(Directory.Exists(lib));
        Assert.False(Directory.Exists(cache), "uninstalling left the picture cache");
        Assert.True(File.Exists(progress), "uninstalling removed the saved progress");
    }

    [Fact]
    public void UninstallLeavesAnotherProgramsCommandAlone()
    {
        var home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
        Run(home, Path.Combine(Unpacked("1"), "install.sh"));
        var command = Path.Combine(home, ".local", "bin", "atelier");
        // Deleted first because writing to a symbolic link would go through it and overwrite the
        // installed program instead of replacing the command.
        File.Delete(command);
        File.WriteAllText(command, "#!/bin/sh\necho someone else's\n");

        Run(home, Path.Combine(home, ".local", "lib", "atelier", "uninstall.sh"));
        Assert.Equal("#!/bin/sh\necho someone else's\n", File.ReadAllText(command));
    }

    private const string Id = UserFolders.AppId;

    /// <summary>
    /// Found from the scripts folder two levels up, so it doesn't depend on the directory the tests
    /// are started in.
    /// </summary>
    private static string Packaging => Path.GetFullPath(Path.Combine(Scripts.Folder, "..", "..", "packaging"));

    /// <summary>One name ties the desktop entry, the icon, the metainfo, the macOS bundle and the folders the game uses.</summary>
    [Fact]
    public void TheGamesIdNamesItsEntryIconMetainfoAndBundle()
    {
        var entry = File.ReadAllLines(Path.Combine(Packaging, $"{Id}.desktop"));
        Assert.Contains($"Icon={Id}", entry);
        Assert.Contains($"StartupWMClass={Id}", entry);
        var metainfo = System.Xml.Linq.XDocument.Load(Path.Combine(Packaging, $"{Id}.metainfo.xml")).Root!;
        Assert.Equal(Id, metainfo.Element("id")!.Value);
        Assert.Equal($"{Id}.desktop", metainfo.Element("launchable")!.Value);
        var plist = File.ReadAllText(Path.Combine(Packaging, "Info.plist"));
        // The id is escaped because a dot in a pattern matches any character, and the key and its
        // value may stand on separate lines.
        Assert.Matches($"<key>CFBundleIdentifier</key>\\s*<string>{System.Text.RegularExpressions.Regex.Escape(Id)}</string>", plist);
    }

    /// <summary>
    /// Every library the game restores is named in the notices each package carries; and the one
    /// native library the packages leave out (HarfBuzz, which only an SVG's text would load) is
    /// safe to leave out because no picture has text.
    /// </summary>
    [Fact]
    public void TheNoticesNameEveryBundledLibraryAndNoPictureNeedsTextShaping()
    {
        var notices = File.ReadAllText(Path.Combine(Packaging, "third-party-notices.txt"));
        // Restoring the desktop project writes this file, so it lists what NuGet really resolved,
        // indirect dependencies included.
        var assets = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Packaging, "..", "src", "Atelier.Desktop", "obj", "project.assets.json")))!;
        // Each key reads name/version, and a package can appear under several targets, hence the
        // split and the Distinct. Project references have another type and drop out.
        var packages = assets["targets"]!.AsObject().SelectMany(t => t.Value!.AsObject())
            .Where(l => (string?)l.Value!["type"] == "package").Select(l => l.Key.Split('/')[0])
            .Where(id => !id.StartsWith("Microsoft.", StringComparison.Ordinal) && !id.StartsWith("runtime.", StringComparison.Ordinal))
            .Distinct().ToList();
        // A library known to be used must turn up, or an empty list would let the loop below pass
        // unnoticed.
        Assert.Contains("ppy.SDL3-CS", packages);
        // A package for one platform's native files counts as its parent: X.NativeAssets.Linux is
        // looked up as X.
        foreach (var id in packages)
            Assert.True(notices.Contains(id.Split(".NativeAssets.")[0], StringComparison.Ordinal), $"the notices do not name {id}");
        foreach (var text in new[] { "Sam Lantinga", "Microsoft Public License", "Permission is hereby granted" })
            Assert.Contains(text, notices);

        var pictures = Path.Combine(Packaging, "..", "assets");
        // The character after the name must end it, so <text> and <text x="1"> match while a
        // longer element name that begins with text does not.
        var withText = Directory.EnumerateFiles(pictures, "*.svg", SearchOption.AllDirectories)
            .Where(f => System.Text.RegularExpressions.Regex.IsMatch(File.ReadAllText(f), "<(text|tspan|textPath)[\\s>/]")).ToList();
        Assert.Empty(withText);
    }

    /// <summary>--help gives each option of the usage line a line of its own, and the README's command line lists each.</summary>
    [Fact]
    public void HelpAndReadmeListEveryOption()
    {
        var options = System.Text.RegularExpressions.Regex.Matches(Atelier.Launch.LaunchOptions.Usage, "--[a-z-]+").Select(m => m.Value).Distinct().ToList();
        // Guards against the pattern finding few or no options, which would leave the loop with
        // next to nothing to check.
        Assert.True(options.Count >= 12);
        var help = Atelier.Launch.LaunchOptions.HelpText.Split('\n');
        var readme = File.ReadAllText(Path.Combine(Packaging, "..", "README.md"));
        foreach (var o in options.Append("--help"))
        {
            // The space or comma after the name keeps a longer option with the same beginning from
            // counting as a second line.
            Assert.Single(help, l => l.TrimStart().StartsWith(o + " ", StringComparison.Ordinal) || l.TrimStart().StartsWith(o + ",", StringComparison.Ordinal));
            Assert.Contains($"- `{o}", readme);
        }
    }

    /// <summary>A stand-in for the unpacked Linux package: a program that says its version and folder.</summary>
    private string Unpacked(string version)
    {
        // The version is part of the folder's name, so two versions can lie side by side. Asking
        // twice for the same one in a test fails, because File.Copy doesn't overwrite.
        var dir = Directory.CreateDirectory(Path.Combine(work, "unpacked-" + version)).FullName;
        var packaging = Packaging;
        foreach (var f in new[] { "install.sh", "uninstall.sh", $"{Id}.desktop", $"{Id}.metainfo.xml" })
            File.Copy(Path.Combine(packaging, f), Path.Combine(dir, f));
        Directory.CreateDirectory(Path.Combine(dir, "assets", "screens"));
        File.WriteAllText(Path.Combine(dir, "assets", "screens", "taitlegamen.layout"), "");
        var scalable = Directory.CreateDirectory(Path.Combine(dir, "icons", "hicolor", "scalable", "apps")).FullName;
        File.Copy(Path.Combine(packaging, "atelier.svg"), Path.Combine(scalable, $"{Id}.svg"));
        foreach (var size in new[] { 16, 48, 256, 512 })
        {
            var apps = Directory.CreateDirectory(Path.Combine(dir, "icons", "hicolor", $"{size}x{size}", "apps")).FullName;
            // A few bytes are enough, as the tests ask only whether the icon files exist.
            File.WriteAllBytes(Path.Combine(apps, $"{Id}.png"), new byte[] { 0x89, 0x50, 0x4e, 0x47 });
        }
        // readlink -f follows links to the real file, so the printed folder is the program's own
        // even when it is started through a link.
        File.WriteAllText(Path.Combine(dir, "atelier"), $"#!/bin/sh\necho {version} \"$(dirname \"$(readlink -f \"$0\")\")\"\n");
        foreach (var f in new[] { "atelier", "install.sh", "uninstall.sh" })
            File.SetUnixFileMode(Path.Combine(dir, f), (UnixFileMode)0b111_101_101);
        return dir;
    }

    /// <summary>
    /// Starts a script directly, fails the test if it exits with anything but zero or takes over 30
    /// seconds, and returns its standard output.
    /// </summary>
    private static string Run(string home, string script)
    {
        var psi = new ProcessStartInfo(script) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = "/" };
        psi.Environment["HOME"] = home;
        // If set on the developer's machine, these would take precedence over the folders under
        // HOME and lead the scripts to real user data.
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("XDG_CACHE_HOME");
        using var p = Process.Start(psi)!;
        // Both streams are read while the script runs. Waiting first could hang, since a script
        // blocks once a pipe it writes to is full.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), $"{script} did not finish");
        Assert.True(p.ExitCode == 0, $"{script}: {errors.Result}");
        return output.Result;
    }
}
