using System.Diagnostics;
using Atelier.Platform;

namespace Atelier.Tests;

/// <summary>
/// What the packages rely on and a build can check without making them: where the program
/// finds its assets in each package's layout, and the Linux package's install and uninstall
/// scripts, run against a stand-in for the unpacked game. tools/package.sh checks the packages
/// themselves.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class PackagingTests
{
    private readonly string work = Directory.CreateTempSubdirectory("atelier-packaging-").FullName;

    [Theory]
    [InlineData("atelier-1.0.0-linux-x64", "atelier-1.0.0-linux-x64/assets")]
    [InlineData("Atelier.app/Contents/MacOS", "Atelier.app/Contents/Resources/assets")]
    public void TheProgramFindsItsAssetsInEachPackagesLayout(string program, string assets)
    {
        Directory.CreateDirectory(Path.Combine(work, assets, "screens"));
        Directory.CreateDirectory(Path.Combine(work, program));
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

        Run(home, Path.Combine(unpacked, "install.sh"));
        var lib = Path.Combine(home, ".local", "lib", "atelier");
        string[] installed =
        {
            ".local/bin/atelier", ".local/lib/atelier/atelier", ".local/lib/atelier/assets/screens/taitlegamen.layout",
            ".local/share/applications/atelier.desktop", ".local/share/icons/hicolor/256x256/apps/atelier.png",
            ".local/share/icons/hicolor/scalable/apps/atelier.svg",
        };
        foreach (var f in installed) Assert.True(File.Exists(Path.Combine(home, f)), $"~/{f} was not installed");
        // The menu starts the installed program by its full path; the command runs it from the installed folder.
        Assert.Contains($"Exec=\"{lib}/atelier\"", File.ReadAllLines(Path.Combine(home, ".local/share/applications/atelier.desktop")));
        Assert.Equal($"1 {lib}", Run(home, Path.Combine(home, ".local", "bin", "atelier")).Trim());

        // Installing again replaces the old version.
        Run(home, Path.Combine(Unpacked("2"), "install.sh"));
        Assert.Equal($"2 {lib}", Run(home, Path.Combine(home, ".local", "bin", "atelier")).Trim());

        Run(home, Path.Combine(lib, "uninstall.sh"));
        foreach (var f in installed) Assert.False(File.Exists(Path.Combine(home, f)), $"~/{f} was left behind");
        Assert.False(Directory.Exists(lib));
        Assert.True(File.Exists(progress), "uninstalling removed the saved progress");
    }

    [Fact]
    public void UninstallLeavesAnotherProgramsCommandAlone()
    {
        var home = Directory.CreateDirectory(Path.Combine(work, "home")).FullName;
        Run(home, Path.Combine(Unpacked("1"), "install.sh"));
        var command = Path.Combine(home, ".local", "bin", "atelier");
        File.Delete(command);
        File.WriteAllText(command, "#!/bin/sh\necho someone else's\n");

        Run(home, Path.Combine(home, ".local", "lib", "atelier", "uninstall.sh"));
        Assert.Equal("#!/bin/sh\necho someone else's\n", File.ReadAllText(command));
    }

    /// <summary>A stand-in for the unpacked Linux package: a program that says its version and folder.</summary>
    private string Unpacked(string version)
    {
        var dir = Directory.CreateDirectory(Path.Combine(work, "unpacked-" + version)).FullName;
        var packaging = Path.GetFullPath(Path.Combine(Scripts.Folder, "..", "..", "packaging"));
        foreach (var f in new[] { "install.sh", "uninstall.sh", "atelier.desktop" })
            File.Copy(Path.Combine(packaging, f), Path.Combine(dir, f));
        Directory.CreateDirectory(Path.Combine(dir, "assets", "screens"));
        File.WriteAllText(Path.Combine(dir, "assets", "screens", "taitlegamen.layout"), "");
        Directory.CreateDirectory(Path.Combine(dir, "icons"));
        File.Copy(Path.Combine(packaging, "atelier.svg"), Path.Combine(dir, "icons", "atelier.svg"));
        File.WriteAllBytes(Path.Combine(dir, "icons", "atelier.png"), new byte[] { 0x89, 0x50, 0x4e, 0x47 });
        File.WriteAllText(Path.Combine(dir, "atelier"), $"#!/bin/sh\necho {version} \"$(dirname \"$(readlink -f \"$0\")\")\"\n");
        foreach (var f in new[] { "atelier", "install.sh", "uninstall.sh" })
            File.SetUnixFileMode(Path.Combine(dir, f), (UnixFileMode)0b111_101_101);
        return dir;
    }

    private static string Run(string home, string script)
    {
        var psi = new ProcessStartInfo(script) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = "/" };
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), $"{script} did not finish");
        Assert.True(p.ExitCode == 0, $"{script}: {errors.Result}");
        return output.Result;
    }
}
