/*
 * Starts the real program as a child process against prepared store folders or environment
 * variables, then judges it by exit code, error text and what is left on disk. Each test builds
 * its folders with NewFolder, starts the program through Run and compares the folders with what it
 * put there. The folders are the only state that carries over between runs inside one test, so a
 * listing taken as a baseline has to come after the set-up and before the first run.
 */
using System.Runtime.Versioning;
using Atelier.Engine.Store;

namespace Atelier.Tests;

/// <summary>
/// The edges of the store folder, each against the real program: where the game cannot keep the
/// player's progress safe it says why in one line and does not start (exit 2); where it can, it
/// plays; and in no case does it hang, write into the wrong place, or touch the progress file.
/// </summary>
[SupportedOSPlatform("linux")]
public class StoreEdgeTests
{
    /// <summary>
    /// Compared as exact text after the runs, so a save rewritten with the same values but other
    /// spacing would also be caught.
    /// </summary>
    private const string OldSave = """{"saved0":2,"saved1":1}""";

    /// <summary>
    /// CreateTempSubdirectory makes a folder only its owner can enter. The mode set here is 755, so
    /// a game started as another user can still enter it and read what is inside.
    /// </summary>
    private static string NewFolder(string kind)
    {
        var f = Directory.CreateTempSubdirectory($"atelier-edge-{kind}-").FullName;
        File.SetUnixFileMode(f, (UnixFileMode)0b111_101_101);
        return f;
    }

    /// <summary>Runs the program and gives up after a minute: a game that waits on a fifo is a failure, not a hung test run.</summary>
    private static (int Code, string Errors, bool Hung) Run(IReadOnlyList<string>? prefix, IReadOnlyDictionary<string, string?>? env, string? folder, params string[] args)
    {
        // The prefix is a command line that the program is started through, such as setpriv to
        // change user. A null value in env stands for a variable that is not set.
        using var p = Executable.StartWith(prefix, env, folder, args);
        // Both streams are drained while the program runs. A child that fills a pipe nobody reads
        // blocks on its next write, and would then be reported as hung.
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // Kills the whole process tree, so that no child keeps the error pipe open and
            // errors.Result can finish. Kill does not wait for the end, and ExitCode throws on a
            // process that has not exited, hence the second WaitForExit.
            p.Kill(true);
            p.WaitForExit();
            return (p.ExitCode, errors.Result, true);
        }
        return (p.ExitCode, errors.Result, false);
    }

    /// <summary>
    /// The first text of each row must match a case of the switch in the test below. A row without
    /// one would leave the store an ordinary empty folder.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // what the store folder or its progress file is, what the one line says
        { "a folder that may be written but not read", "may be written but not read by this player" },
        { "the progress file a fifo", "is a fifo (a named pipe), not a file" },
        { "the progress file a link to a fifo", "is a link to" },
        { "the progress file a link to a file", "is a link to" },
        { "the progress file a device", "is a device, not a file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AStoreTheGameCannotKeepSafeIsRefusedBeforeAnythingIsRead(string kind, string message)
    {
        var store = NewFolder("store");
        var file = Path.Combine(store, FileProgressStore.FileName);
        var elsewhere = NewFolder("elsewhere");
        string[]? prefix = null;
        switch (kind)
        {
            case "a folder that may be written but not read":
                // Permission bits do not hold root back, so under root the game runs as user
                // 65534. If this kind of trouble cannot be arranged here, the test returns and
                // passes without checking anything.
                if (Troubles.IsRoot)
                {
                    // Root reads every folder: the player is someone else.
                    if (Troubles.WhyNot(DiskTrouble.NotAllowed) != null) return;
                    prefix = new[] { "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--", "env", "HOME=/tmp" };
                    // The mode set next gives rights to the owner alone, so the folder has to
                    // belong to the user the game runs as.
                    Troubles.Run("chown", "65534", store);
                }
                // Mode 300: the owner may enter the folder and create files in it, but may not
                // list it.
                File.SetUnixFileMode(store, (UnixFileMode)0b011_000_000);
                break;
            case "the progress file a fifo":
                Assert.Equal(0, Troubles.Run("mkfifo", file).Code);
                break;
            case "the progress file a link to a fifo":
                Assert.Equal(0, Troubles.Run("mkfifo", Path.Combine(elsewhere, "fifo")).Code);
                File.CreateSymbolicLink(file, Path.Combine(elsewhere, "fifo"));
                break;
            case "the progress file a link to a file":
                File.WriteAllText(Path.Combine(elsewhere, "real.json"), OldSave);
                File.CreateSymbolicLink(file, Path.Combine(elsewhere, "real.json"));
                break;
            case "the progress file a device":
                // Making a device node needs root; /dev/null stands in for any device.
                if (!Troubles.IsRoot || Troubles.Run("mknod", file, "c", "1", "3").Code != 0) return;
                break;
        }
        // The script lies outside the store, so the store holds nothing but the trouble being
        // tested.
        var script = Path.Combine(elsewhere, "save.script");
        File.WriteAllText(script, "tap newgame\nwait 2\ntap save\n");
        File.SetUnixFileMode(elsewhere, (UnixFileMode)0b111_101_101);
        // Taken once the script and the link targets exist, so any later difference in names comes
        // from the game.
        var before = Directory.GetFileSystemEntries(elsewhere).Order().ToList();

        // The same store is tried twice, by a scripted game that reaches a save and by the solver.
        foreach (var args in new[] { new[] { "--headless", "--store", store, "--script", script }, new[] { "--store", store, "--solve" } })
        {
            var r = Run(prefix, null, null, args);
            if (kind == "a folder that may be written but not read" && args[^1] == "--solve")
            {
                // The solver takes no lock, since it writes nothing: it finds no save and plays a new game.
                Assert.True(r.Code == 0, r.Errors);
                continue;
            }
            // Checked before the exit code, because a killed game also has an exit code and would
            // otherwise be reported as merely having the wrong one.
            Assert.False(r.Hung, $"{kind}: the game hung");
            Assert.True(r.Code == 2, $"{kind}: {r.Code} {r.Errors}");
            // Trim drops the final line break, so one message gives one piece. Empty output also
            // gives one piece, an empty one, which the StartsWith below rejects.
            var line = Assert.Single(r.Errors.Trim().Split('\n'));
            Assert.StartsWith("atelier: --store ", line);
            Assert.Contains(message, line);
        }
        Assert.Equal(before, Directory.GetFileSystemEntries(elsewhere).Order());
        // Reading through the link gives the text of real.json, which the listing above, being
        // names only, does not cover.
        if (kind == "the progress file a link to a file") Assert.Equal(OldSave, File.ReadAllText(file));
        if (kind == "a folder that may be written but not read") Assert.Empty(Directory.GetFileSystemEntries(store));
    }

    /// <summary>
    /// An empty HOME is expected to be reported as not set, while an empty XDG_DATA_HOME is called
    /// empty.
    /// </summary>
    public static TheoryData<string?, string?, string?> Environments => new()
    {
        // HOME, XDG_DATA_HOME, what the one line says (null: the game plays, with its store in XDG_DATA_HOME)
        { null, null, "HOME is not set and XDG_DATA_HOME is not set" },
        { "relative/home", null, "HOME (relative/home) is not an absolute path and XDG_DATA_HOME is not set" },
        { null, "", "HOME is not set and XDG_DATA_HOME is empty" },
        { "", "data", "HOME is not set and XDG_DATA_HOME (data) is not an absolute path" },
        { null, "{data}", null },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void WithoutAHomeTheGameSaysSoAndNeverKeepsItsStoreInTheCurrentFolder(string? home, string? xdg, string? message)
    {
        // The game runs inside this empty folder, so a store made from a relative path such as
        // "data" would appear here. The last check covers the refusals and the game that plays.
        var cwd = NewFolder("cwd");
        var data = NewFolder("data");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg?.Replace("{data}", data) };
        var r = Run(null, env, cwd, "--headless");
        if (message == null)
        {
            Assert.True(r.Code == 0, r.Errors);
            Assert.True(Directory.Exists(Path.Combine(data, "atelier")));
        }
        else
        {
            Assert.Equal(2, r.Code);
            var line = Assert.Single(r.Errors.Trim().Split('\n'));
            Assert.Equal($"atelier: cannot tell where to keep the saved progress: {message}; set HOME to the player's home folder, or give --store DIR", line);
        }
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    /// <summary>
    /// The {link} row names a path whose text does not begin with the store folder, so it is
    /// refused only if the link is followed. The last row points at a subfolder that does not exist
    /// yet.
    /// </summary>
    public static TheoryData<string, string> Outputs => new()
    {
        // the option, where it points ({store} the store folder, {link} a link to it)
        { "--log", "{store}/progress.json" },
        { "--log", "{link}/play.log" },
        { "--record", "{store}/progress.json" },
        { "--audio-out", "{store}/progress.json" },
        { "--render-sounds", "{store}" },
        { "--render-sounds", "{store}/sounds" },
    };

    [Theory]
    [MemberData(nameof(Outputs))]
    public void AnOutputIntoTheStoreFolderIsRefusedAndTheSaveIsUntouched(string option, string where)
    {
        var store = NewFolder("store");
        var file = Path.Combine(store, FileProgressStore.FileName);
        File.WriteAllText(file, OldSave);
        var link = Path.Combine(NewFolder("links"), "to-store");
        Directory.CreateSymbolicLink(link, store);
        var path = where.Replace("{store}", store).Replace("{link}", link);
        var script = Path.Combine(NewFolder("script"), "play.script");
        File.WriteAllText(script, "tap newgame\nwait 2\ntap save\n");
        var args = option switch
        {
            "--record" => new[] { "--store", store, option, path },
            "--render-sounds" => new[] { "--store", store, option, path },
            _ => new[] { "--headless", "--store", store, "--script", script, option, path },
        };
        // Without a display a --record run goes as far as the checks.
        var r = Run(null, new Dictionary<string, string?> { ["DISPLAY"] = null }, null, args);
        Assert.Equal(2, r.Code);
        // The message repeats the path as it was given, so the {link} row expects the link and not
        // its target.
        Assert.StartsWith($"atelier: {option} {path}: is in the store folder {store}", r.Errors);
        Assert.Equal(OldSave, File.ReadAllText(file));
        // The save must be the only entry, which also rules out a new log or sounds folder.
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(store));
    }

    [Fact]
    public void SolvingWritesNothingAnywhere()
    {
        var root = NewFolder("solve");
        var damaged = Path.Combine(root, "damaged");
        Directory.CreateDirectory(damaged);
        // The doubled key makes this save damaged. The solver must say that it leaves the file
        // alone, and the leftover temporary file beside it must survive too.
        File.WriteAllText(Path.Combine(damaged, FileProgressStore.FileName), """{ "saved0": 1, "saved0": 5 }""");
        File.WriteAllText(Path.Combine(damaged, ".progress.json.77.tmp"), "left by a killed game");
        var saved = Path.Combine(root, "saved");
        Directory.CreateDirectory(saved);
        File.WriteAllText(Path.Combine(saved, FileProgressStore.FileName), """{"saved0":2,"saved1":1,"saved3":2,"saved13":1}""");
        // Pairs each path with its text, or with an empty text for a folder. ToList reads
        // everything now; a lazy query would read the files only at the comparison, after the
        // runs.
        var before = Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order()
            .Select(f => (f, Directory.Exists(f) ? "" : File.ReadAllText(f))).ToList();

        // Every text contains the empty string, so the missing and the sound store are judged by
        // exit code alone. Neither level of missing/store may be created.
        foreach (var (folder, says) in new[] { (Path.Combine(root, "missing", "store"), ""), (damaged, "it is left as it is"), (saved, "") })
        {
            // The working folder is root as well, so a stray file written there shows up in the
            // final comparison.
            var r = Run(null, null, root, "--store", folder, "--solve");
            Assert.True(r.Code == 0, r.Errors);
            Assert.Contains(says, r.Errors);
        }
        Assert.Equal(before, Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order()
            .Select(f => (f, Directory.Exists(f) ? "" : File.ReadAllText(f))));
    }
}
