/*
 * Runs the real program as a child process against unusable disks, folders, save files, options
 * and layouts, then judges it by exit code, standard error and the files left behind. A typical
 * test makes new temporary folders, writes a play script whose expect lines check the game from
 * inside, runs the program and passes the result to AssertNoCrash before looking at details. Disk
 * troubles are put around the command by Troubles.Wrap; the other tests start the program through
 * Executable. Wording and line counts of standard error are asserted, so changing a message in the
 * program can fail a test here.
 */
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json.Nodes;
using Atelier.Engine.Store;

namespace Atelier.Tests;

/// <summary>
/// What a player's disk and files can do to the game, each against the real program: none of it
/// may end the process with an unhandled exception. Where the game can go on, it goes on; where it
/// cannot start, it says why in a line and exits 2 (bad input) or 3 (a broken asset).
/// </summary>
[SupportedOSPlatform("linux")]
public class DiskTroubleTests
{
    /// <summary>
    /// Compared as exact text after a refused save, so even a rewrite with the same values but
    /// other spacing would fail. The key "kept" makes a loss of unrelated content visible too.
    /// </summary>
    private const string OldSave = """{ "saved0": 2, "saved1": 1, "kept": "as it was" }""";

    // A save, the cover tapped away, a turn of the room (play goes on), then a second save.
    private const string SaveTwice = """
        tap newgame
        wait 2
        tap save
        expect showing savesippai
        expect hidden saveendtext
        expect showing {0}
        tap uwagaki
        expect hidden savesippai
        tap hidarihe
        expect showing hidari
        tap save
        expect showing savesippai
        """;

    /// <summary>
    /// Gives each call a folder of its own, so tests share no store or script. Nothing here deletes
    /// the folders afterwards.
    /// </summary>
    private static string NewFolder(string kind)
    {
        // On Unix this call creates the folder for its owner alone, which is why the mode is
        // widened next to 755: others may enter and list it, but not write in it.
        var f = Directory.CreateTempSubdirectory($"atelier-{kind}-").FullName;
        // Readable by the unprivileged user some of these tests run the program as.
        File.SetUnixFileMode(f, (UnixFileMode)0b111_101_101);
        return f;
    }

    /// <summary>
    /// Puts the text in a new folder outside the store, so that the script never turns up when a
    /// test lists the store's files. Mode 644 lets another user read it.
    /// </summary>
    private static string WriteScript(string text)
    {
        var path = Path.Combine(NewFolder("script"), "play.script");
        File.WriteAllText(path, text);
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        return path;
    }

    /// <summary>
    /// Checks both traces of a .NET crash: the runtime's text on standard error, and exit code 134,
    /// which is 128 plus signal 6, the abort that ends a process after an unhandled exception.
    /// </summary>
    private static void AssertNoCrash((int Code, string Output, string Errors) r)
    {
        Assert.DoesNotContain("Unhandled exception", r.Errors);
        Assert.NotEqual(134, r.Code);
    }

    /// <summary>
    /// The second argument names the element that must show the reason inside the game; the third
    /// is the system's own error text, expected in the line on standard error.
    /// </summary>
    [DiskTroubleFact(DiskTrouble.ReadOnly)]
    public void ASaveOnAReadOnlyDiskSaysSoAndPlayGoesOn() => SaveIsRefused(DiskTrouble.ReadOnly, "savesippaiyomitori", "Read-only file system");

    [DiskTroubleFact(DiskTrouble.Full)]
    public void ASaveOnAFullDiskSaysSoAndPlayGoesOn() => SaveIsRefused(DiskTrouble.Full, "savesippaiyouryou", "No space left on device");

    [DiskTroubleFact(DiskTrouble.NotAllowed)]
    public void ASaveToAFolderThePlayerMayNotWriteSaysSoAndPlayGoesOn() => SaveIsRefused(DiskTrouble.NotAllowed, "savesippaikengen", "Permission denied");

    /// <summary>
    /// Shared body of the three refused-save tests: an old save is in place, the script tries to
    /// save twice, and afterwards the game must have exited with 0, written one line and left the
    /// old save untouched.
    /// </summary>
    private static void SaveIsRefused(DiskTrouble trouble, string reason, string platformWords)
    {
        var store = NewFolder("store");
        var outside = NewFolder("outside");
        var before = Path.Combine(outside, "before");
        Directory.CreateDirectory(before);
        // The old save goes into both the store and the "before" folder, which is handed to the
        // wrapper by way of its parent, outside.
        foreach (var f in new[] { store, before }) File.WriteAllText(Path.Combine(f, FileProgressStore.FileName), OldSave);
        // A stale temporary on the full disk would be removed at start and free the block the save needs.
        if (trouble != DiskTrouble.Full) File.WriteAllText(Path.Combine(store, ".progress.json.77.tmp"), "left by a killed game");
        // Format puts the reason's element name where the script has {0}. The script may hold no
        // other braces, or Format would throw or replace them.
        var script = WriteScript(string.Format(SaveTwice, reason));

        // Wrap returns the whole command line, program first, so the first item is what gets
        // started and the rest are its arguments.
        var command = Troubles.Wrap(trouble, store, outside, new[] { "dotnet", "exec", Executable.Path, "--headless", "--store", store, "--script", script });
        var r = Troubles.Run(command[0], command.Skip(1).ToArray());
        AssertNoCrash(r);
        Assert.True(r.Code == 0, r.Errors);
        // Trim drops the final newline, so one message gives one item. The script fails to save
        // twice, so this also demands that the second failure adds no line. Empty output would
        // give one empty item too; the Contains checks below catch that.
        var lines = r.Errors.Trim().Split('\n');
        Assert.True(lines.Length == 1, r.Errors);
        Assert.Contains("could not save", lines[0]);
        Assert.Contains(platformWords, lines[0]);

        // The old file is as it was; no temporary of this game's is left behind.
        string[] after;
        string saved;
        if (trouble == DiskTrouble.Full)
        {
            // For a full disk the outcome is read from two files expected in the outside folder
            // after the run, a list of names and a copy of the save, and not from the store folder
            // itself.
            after = File.ReadAllLines(Path.Combine(outside, "after.txt"));
            saved = File.ReadAllText(Path.Combine(outside, "after.json"));
            Assert.DoesNotContain(after, f => f.EndsWith(".tmp", StringComparison.Ordinal));
        }
        else
        {
            // GetFiles returns full paths in no promised order, hence the cut to bare names here
            // and the sorting below. Comparing the whole list also shows that no new temporary was
            // left.
            after = Directory.GetFiles(store).Select(Path.GetFileName).ToArray()!;
            saved = File.ReadAllText(Path.Combine(store, FileProgressStore.FileName));
            Assert.Equal(new[] { ".progress.json.77.tmp", FileProgressStore.FileName }, after.Order()); // the stale one could not be removed either
        }
        Assert.Equal(OldSave, saved);
    }

    /// <summary>
    /// The first value is a kind and not a path, because the paths lie in a folder that exists only
    /// once the test runs. The test's switch turns each kind into a path.
    /// </summary>
    public static TheoryData<string, string> UnusableStores => new()
    {
        // what --store names, what the one line says
        { "a file", "is a file, not a folder" },
        { "a dangling link", "is a link to" },
        { "a name too long", "the name is too long" },
        { "a folder inside a file", "cannot be made" },
        { "nothing", "--store needs the name of a folder" },
    };

    /// <summary>
    /// Each kind must end the program with code 2 and a message that starts with the option's name.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableStores))]
    public void AStoreThatCannotBeAFolderIsRefusedBeforeStart(string kind, string message)
    {
        var root = NewFolder("root");
        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "");
        // The 300 letters exceed the 255 bytes that common Linux file systems allow for one name.
        // "nothing" takes the default branch and becomes an empty argument; a new kind without its
        // own branch would silently do the same.
        var path = kind switch
        {
            "a file" => file,
            "a dangling link" => Path.Combine(root, "link"),
            "a name too long" => Path.Combine(root, new string('a', 300)),
            "a folder inside a file" => Path.Combine(file, "store"),
            _ => "",
        };
        // The target "gone" is never created, so the link exists but leads nowhere.
        if (kind == "a dangling link") File.CreateSymbolicLink(path, Path.Combine(root, "gone"));
        var r = Executable.Run("--headless", "--store", path);
        AssertNoCrash(r);
        Assert.Equal(2, r.Code);
        Assert.StartsWith("atelier: --store", r.Errors);
        Assert.Contains(message, r.Errors);
    }

    /// <summary>
    /// Unlike a bad --store, a bad default folder does not stop the game: it runs to the end of the
    /// script with code 0, and both saves show the failure in the game.
    /// </summary>
    [Fact]
    public void WithNoUsableDefaultStoreFolderTheGameIsPlayedAndEverySaveSaysItFailed()
    {
        var file = Path.Combine(NewFolder("data"), "a-file");
        File.WriteAllText(file, "");
        var script = WriteScript(string.Format(SaveTwice, "savesippaiforuda"));
        // XDG_DATA_HOME points at a plain file, so the folder "atelier" below it cannot be
        // created.
        var r = Executable.RunWith(null, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = file }, "--headless", "--script", script);
        AssertNoCrash(r);
        Assert.True(r.Code == 0, r.Errors);
        // Two failed saves and the unusable folder together may produce one line only.
        var line = Assert.Single(r.Errors.Trim().Split('\n'));
        Assert.Contains($"the store folder {file}/atelier: the folder cannot be made", line);
    }

    public static TheoryData<string, string> DamagedStores => new()
    {
        { """{ "saved0": 1, "saved0": 5 }""", "holds the key \"saved0\" twice" },
        { """{ "saved0": 2, "name": "\ud800" }""", "lone surrogate" },
        { "{ \"saved0\": 2, \"pad\": \"" + new string('x', 2 << 20) + "\" }", "larger than 1 MiB" },
    };

    /// <summary>
    /// The damaged file must be renamed with its content intact, and the game must then start as if
    /// there were no save, which the script checks by the hidden loadbotan, and write a new one.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void AFileTheStoreCannotWriteBackIsKeptAsideAndTheGameStartsAndSaves(string content, string message)
    {
        var store = NewFolder("store");
        File.WriteAllText(Path.Combine(store, FileProgressStore.FileName), content);
        // A half-written temporary from another run, which the start is expected to clear away.
        File.WriteAllText(Path.Combine(store, ".progress.json.4242.tmp"), "{ half");
        var script = WriteScript("expect hidden loadbotan\ntap newgame\nwait 2\ntap save\nexpect showing saveendtext\nexpect store saved0 2\n");
        var r = Executable.Run("--headless", "--store", store, "--script", script);
        AssertNoCrash(r);
        Assert.True(r.Code == 0, r.Errors);
        Assert.Contains(message, r.Errors);
        Assert.Contains("kept as", r.Errors);
        var files = Directory.GetFiles(store).Select(Path.GetFileName).ToList();
        // Two files are the new save and the damaged one set aside; a third would mean that the
        // old temporary had survived.
        Assert.Equal(2, files.Count);
        Assert.Contains(FileProgressStore.FileName, files);
        var aside = Path.Combine(store, files.Single(f => f!.Contains(".damaged-"))!);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(Path.Combine(store, FileProgressStore.FileName)))!["saved0"]!);
    }

    /// <summary>
    /// Each read of this property makes a new folder and a new huge file, so a row's arguments and
    /// its expected message, which repeats the path, must come from the same read.
    /// </summary>
    public static TheoryData<string[], string> BadPaths
    {
        get
        {
            var root = NewFolder("paths");
            var full = Path.Combine(root, "missing", "x");
            // larger than any script or settings file, without taking the disk's room
            var huge = Path.Combine(root, "huge");
            // The length is 16,777,217 bytes, a single byte over 16 MiB, so the limit is tested
            // right at its edge.
            using (var f = File.Create(huge)) f.SetLength((16 << 20) + 1);
            // The path "full" lies in a folder that is never made: options that write report the
            // missing folder, while --settings reports the missing file. The --audio-out rows name
            // a script "x" that is not created here, so the output path has to be refused before
            // the script is.
            return new()
            {
                { new[] { "--headless", "--settings", "" }, "--settings needs the name of the settings file" },
                { new[] { "--headless", "--script", "" }, "--script needs the name of the script" },
                { new[] { "--headless", "--log", "" }, "--log needs the name of a file" },
                { new[] { "--record", "" }, "--record needs the name of a file" },
                { new[] { "--headless", "--log", full }, $"--log {full}: no such folder" },
                { new[] { "--record", full }, $"--record {full}: no such folder" },
                { new[] { "--headless", "--log", root }, $"--log {root}: is a folder, not a file" },
                { new[] { "--record", root }, $"--record {root}: is a folder, not a file" },
                { new[] { "--headless", "--settings", root }, $"--settings {root}: is a folder, not the settings file" },
                { new[] { "--headless", "--script", root }, $"--script {root}: is a folder, not the script" },
                { new[] { "--headless", "--settings", huge }, $"--settings {huge}: the settings file is larger than 16 MB" },
                { new[] { "--headless", "--script", huge }, $"--script {huge}: the script is larger than 16 MB" },
                { new[] { "--headless", "--settings", full }, $"--settings {full}: no such settings file" },
                { new[] { "--headless", "--script", "x", "--audio-out", full }, $"--audio-out {full}: no such folder" },
                { new[] { "--headless", "--script", "x", "--audio-out", root }, $"--audio-out {root}: is a folder, not a file" },
                { new[] { "--render-sounds", "" }, "--render-sounds needs the name of a folder" },
                { new[] { "--render-sounds", "/dev/null" }, "--render-sounds /dev/null: is a file, not a folder" },
                { new[] { "--render-sounds", "/dev/null/x" }, "--render-sounds /dev/null/x: /dev/null is a file, not a folder" },
            };
        }
    }

    /// <summary>
    /// The message must stand at the very start of standard error, so nothing may be printed before
    /// it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPaths))]
    public void APathTheGameCannotUseIsOneLineAndExitTwo(string[] args, string message)
    {
        // Without a display a --record run goes as far as the checks and no window is opened.
        var r = Executable.RunWith(null, new Dictionary<string, string?> { ["DISPLAY"] = null }, args);
        AssertNoCrash(r);
        Assert.Equal(2, r.Code);
        Assert.StartsWith("atelier: " + message, r.Errors);
    }

    /// <summary>
    /// Only the log lies on the full disk. The store is a separate ordinary folder, which is why
    /// the script can expect its save to succeed while writing the log fails.
    /// </summary>
    [DiskTroubleFact(DiskTrouble.Full)]
    public void ALogOnAFullDiskIsReportedOnceAndTheGameGoesOn()
    {
        var script = WriteScript("tap newgame\nwait 2\ntap hidarihe\nexpect showing hidari\ntap save\nexpect showing saveendtext\n");
        var disk = NewFolder("disk");
        var log = Path.Combine(disk, "play.log");
        var args = Troubles.Wrap(DiskTrouble.Full, disk, null, new[] { "dotnet", "exec", Executable.Path, "--headless", "--store", NewFolder("store"), "--log", log, "--script", script });
        var r = Troubles.Run(args[0], args.Skip(1).ToArray());
        AssertNoCrash(r);
        Assert.True(r.Code == 0, r.Errors);
        var line = Assert.Single(r.Errors.Trim().Split('\n'));
        Assert.Contains($"--log {log}: could not write (No space left on device)", line);
    }

    /// <summary>
    /// The store object opened in this process plays the first game: it holds the folder until the
    /// using block ends. The last run then has to succeed, which shows that disposing it frees the
    /// folder.
    /// </summary>
    [Fact]
    public void ASecondGameOnTheSameStoreFolderSaysSoAndExitsTwo()
    {
        var store = NewFolder("store");
        using (new FileProgressStore(store, TextWriter.Null))
        {
            var r = Executable.Run("--headless", "--store", store);
            AssertNoCrash(r);
            Assert.Equal(2, r.Code);
            Assert.Contains("another game is running on this store folder", r.Errors);
        }
        Assert.Equal(0, Executable.Run("--headless", "--store", store).Code);
    }

    /// <summary>
    /// Starts two programs at nearly the same time on one damaged save. Which one comes first is up
    /// to the system, so the race is repeated for three rounds.
    /// </summary>
    [Fact]
    public void TwoGamesStartingOnOneDamagedFileMoveItAsideOnce()
    {
        for (var round = 0; round < 3; round++)
        {
            var store = NewFolder("store");
            File.WriteAllText(Path.Combine(store, FileProgressStore.FileName), """{ "saved0": 1, "saved0": 5 }""");
            // ToList starts both processes before either is waited for. Left lazy, the query would
            // start the second only after the first had ended, and there would be no race.
            var games = Enumerable.Range(0, 2).Select(_ => Executable.Start("--headless", "--store", store)).ToList();
            var results = games.Select(p =>
            {
                // Reading begins before the wait, since a child that fills the error pipe would
                // block and never exit.
                var errors = p.StandardError.ReadToEndAsync();
                p.WaitForExit();
                return (p.ExitCode, Errors: errors.Result);
            }).ToList();
            foreach (var p in games) p.Dispose();
            // Both outcomes are valid: a game that finds the folder in use exits with 2, and one
            // that starts after the other has finished exits with 0.
            foreach (var (code, errors) in results)
            {
                Assert.DoesNotContain("Unhandled exception", errors);
                Assert.True(code == 0 || code == 2 && errors.Contains("another game"), errors);
                Assert.DoesNotContain("could not be moved aside", errors);
            }
            Assert.Single(Directory.GetFiles(store), f => f.Contains(".damaged-"));
        }
    }

    /// <summary>
    /// The range 0..2147483647 has 2147483648 members, one more than an int can hold, so the exact
    /// count in the message also shows that the counting does not overflow. In the row with the
    /// child, the fault is on the second inserted line, hence 1.
    /// </summary>
    public static TheoryData<string, string, int, string> BrokenLayouts => new()
    {
        // inserted after the first line that starts so, the fault's line counted from the first inserted one, its message
        { "  saveendtext ", "  saveendtext at 1 1 1 1 hidden", 0, "is already the name of the element on line" },
        { "  saveendtext ", "  huge{0..2147483647} at 1 1 1 1 hidden", 0, "a family has at most 500 members; this range has 2147483648" },
        { "  saveendtext ", "  wide{a..\uffff} at 1 1 1 1 hidden", 0, "a family has at most 500 members" },
        { "  saveendtext ", "  down{5..1} at 1 1 1 1 hidden", 0, "a family's range must read" },
        { "  saveendtext ", "  few{1..3} at 1 1 1 1 hidden\n    child at 1 1 1 1", 1, "the members of a family cannot have children" },
        { "clip ketteikuriaon ", "clip ketteikuriaon tiisaioto", 0, "the clip is already declared on line" },
        { "component banerkoukoku", "component velmohomescript", 0, "velmohomescript: is the screen's controller already, so it cannot also be a component" },
        { "component banerkoukoku", "component startscript", 0, "startscript needs an element 'loadbotan', which the layout lacks" },
        { "  saveendtext ", "  wide at 0 0 1e9 10 hidden", 0, "'1e9' is out of range: width must be from 0 to 1440" },
        { "  saveendtext ", "  lost at NaN 0 1 1 hidden", 0, "'NaN' is out of range: at x must be from -1440 to 1440" },
        { "  saveendtext ", "  tiny at 1 1 1 1 font 0 hidden", 0, "'0' is out of range: font must be above 0 and at most 1000" },
        { "  saveendtext ", "  rows{1..4} at 1 1 1 1 grid 1.5 10 10 hidden", 0, "'1.5' is out of range: grid columns must be a whole number from 1 to 500" },
    };

    /// <summary>
    /// Breaks one layout in an asset folder made for this test, points the program at it through
    /// ATELIER_ASSETS, and expects exit code 3 with the file, line and reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLayouts))]
    public void ALayoutFaultIsReportedWithItsLineAndExitThree(string after, string insert, int faultLine, string message)
    {
        var root = AssetCopy.Make();
        var layout = Path.Combine(root, "screens", "gamegamen.layout");
        var lines = File.ReadAllLines(layout).ToList();
        // The index found counts from 0, so adding 1 gives the place just after that line. A
        // missing line gives -1 + 1 = 0, which the next check turns into a failure naming the text
        // sought.
        var at = lines.FindIndex(l => l.StartsWith(after, StringComparison.Ordinal)) + 1;
        Assert.True(at > 0, after);
        lines.InsertRange(at, insert.Split('\n'));
        File.WriteAllLines(layout, lines, new UTF8Encoding(false));
        var r = Executable.RunWith(null, new Dictionary<string, string?> { ["ATELIER_ASSETS"] = root }, "--headless");
        AssertNoCrash(r);
        Assert.Equal(3, r.Code);
        Assert.Contains($"screens/gamegamen.layout:{at + 1 + faultLine}:", r.Errors);
        Assert.Contains(message, r.Errors);
    }
}
