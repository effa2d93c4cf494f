/*
 * Drives FileProgressStore against real temporary folders: saving and reloading, damaged or
 * oversized files, refused saves, planted links, the folder lock and opening to read, with one
 * check of how a room restores odd values from a MemoryProgressStore. The usual path is SetInt
 * into memory, Flush to write the file, then a second store on the same folder to see what the
 * next start reads. An open store locks its folder, so the first store must be disposed before the
 * second is opened; the using blocks set that order. Warnings go to a StringWriter where their
 * number or text matters, and to TextWriter.Null elsewhere.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Atelier.Engine.Store;

namespace Atelier.Tests;

public class ProgressStoreTests
{
    /// <summary>
    /// Every call makes a new, empty folder with a unique name, so tests share no files, and a
    /// second call gives a place that is surely outside the first.
    /// </summary>
    private static string NewFolder() => Directory.CreateTempSubdirectory("atelier-store-").FullName;

    [Fact]
    public void WritesSurviveANewStoreAndMissingKeysReadZero()
    {
        var folder = NewFolder();
        using (var a = new FileProgressStore(folder, TextWriter.Null))
        {
            a.SetInt("saved0", 2);
            a.SetInt("saved5", -7);
            Assert.Equal(SaveOutcome.Saved, a.Flush());
        }
        using var b = new FileProgressStore(folder, TextWriter.Null);
        Assert.Equal(2, b.GetInt("saved0"));
        Assert.Equal(-7, b.GetInt("saved5"));
        Assert.Equal(0, b.GetInt("saved9"));
        // The second store is still open here, so this also shows that neither its lock nor a
        // leftover temporary appears as a file in the folder.
        Assert.Equal(new[] { FileProgressStore.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void NothingIsWrittenBeforeTheFirstFlush()
    {
        // The folder is made at once, to be locked; the progress file waits for a save.
        var folder = Path.Combine(NewFolder(), "not-yet");
        using var s = new FileProgressStore(folder, TextWriter.Null);
        s.SetInt("saved0", 2);
        // SetInt alone reaches only memory. The listing covers files and folders alike, so the
        // lock may not leave an entry of its own either.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    /// <summary>
    /// The entries run from 11 bytes ("extra0":0 and a comma) to 21 bytes for six-digit numbers,
    /// about 2.3 million bytes in all, over twice the 1,048,576 of a MiB.
    /// </summary>
    private static string Big()
    {
        // Valid JSON, and a save of this game in every key it holds, but well over a MiB.
        var o = new JsonObject { ["saved0"] = 2 };
        for (var i = 0; i < 120_000; i++) o["extra" + i] = i;
        return o.ToJsonString();
    }

    /// <summary>
    /// Each row is a label and the bytes put at the progress file's path; null means a folder
    /// stands there instead. Several rows hold a readable saved0, so reading zero proves the whole
    /// file was turned down, not just its bad part. The seed makes the random bytes the same in
    /// each run. In the raw strings a lone surrogate is written as a backslash escape, so the bytes
    /// are valid UTF-8 and the fault shows only once the escape is decoded. The 200 nested arrays
    /// pass the 64 levels System.Text.Json reads by default.
    /// </summary>
    public static TheoryData<string, byte[]?> DamagedFiles => new()
    {
        { "truncated", "{ \"saved0\": 2, \"sav"u8.ToArray() },
        { "random bytes", new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 300) },
        { "empty", Array.Empty<byte>() },
        { "not an object", "[1, 2, 3]"u8.ToArray() },
        { "a folder", null },
        { "a key twice", """{ "saved0": 1, "saved0": 5 }"""u8.ToArray() },
        { "a key twice inside a kept value", """{ "saved0": 2, "theme": { "a": 1, "a": 2 } }"""u8.ToArray() },
        { "a lone surrogate in a value", """{ "saved0": 2, "note": "\ud800" }"""u8.ToArray() },
        { "a lone surrogate in a key", """{ "saved0": 2, "\udc00x": 1 }"""u8.ToArray() },
        { "nested too deep", System.Text.Encoding.UTF8.GetBytes("{\"saved0\": " + new string('[', 200) + new string(']', 200) + "}") },
        { "over a MiB", System.Text.Encoding.UTF8.GetBytes(Big()) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideReportedAndNeverOverwritten(string kind, byte[]? content)
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, FileProgressStore.FileName);
        // The folder gets a child, so that it is not empty and the child can be looked for under
        // the new name after the move.
        if (content == null) Directory.CreateDirectory(Path.Combine(path, "inside"));
        else File.WriteAllBytes(path, content);
        var warnings = new StringWriter();
        using (var s = new FileProgressStore(folder, warnings))
        {
            Assert.Equal(0, s.GetInt("saved0"));
            Assert.NotNull(s.KeptAside);
            // An empty text also splits into one piece, so this alone would pass without a
            // warning; the next check, that the text names the kept path, rules that out.
            Assert.Single(warnings.ToString().Trim().Split('\n'));
            Assert.Contains(s.KeptAside!, warnings.ToString());
            if (content != null) Assert.Equal(content, File.ReadAllBytes(s.KeptAside!));
            else Assert.True(Directory.Exists(Path.Combine(s.KeptAside!, "inside")), kind);
            s.SetInt("saved0", 2);
            Assert.Equal(SaveOutcome.Saved, s.Flush());
        }
        // The save above went to the usual name, so this start finds a sound file and has nothing
        // to set aside.
        using var again = new FileProgressStore(folder, TextWriter.Null);
        Assert.Equal(2, again.GetInt("saved0"));
        Assert.Null(again.KeptAside);
    }

    [Fact]
    public void ValuesThatAreNotIntegersReadZeroOnceReportedAndUnknownKeysAreKept()
    {
        var folder = NewFolder();
        // Three ways not to be an int: a text, a fraction, and 4294967296, which is past
        // int.MaxValue (2147483647). Around them stand a good value and keys the game does not
        // know, with text beyond ASCII and a nested null.
        File.WriteAllText(Path.Combine(folder, FileProgressStore.FileName),
            """{ "saved1": "two", "saved2": 1.5, "saved3": 4294967296, "saved4": 7, "theme": "dark", "notes": ["絵", "😀", {"x": null}], "saved5": 1 }""");
        var warnings = new StringWriter();
        using var s = new FileProgressStore(folder, warnings);
        // Each key is read twice, six reads in all, while three warning lines are expected below:
        // one for each key, not one for each read.
        foreach (var key in new[] { "saved1", "saved2", "saved3" })
        {
            Assert.Equal(0, s.GetInt(key));
            Assert.Equal(0, s.GetInt(key));
        }
        Assert.Equal(7, s.GetInt("saved4"));
        Assert.Equal(3, warnings.ToString().Trim().Split('\n').Length);
        // Changing one key makes the store write the file anew, so the checks below see what
        // happens to values nobody touched. "two" must still be there although GetInt gave 0 for
        // it: a bad value is not replaced by the zero it reads as.
        s.SetInt("saved5", 2);
        s.Flush();
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, FileProgressStore.FileName)))!.AsObject();
        Assert.Equal("dark", (string?)json["theme"]);
        Assert.Equal(new[] { "絵", "😀" }, json["notes"]!.AsArray().Take(2).Select(n => (string?)n));
        Assert.Equal("""{"x":null}""", json["notes"]![2]!.ToJsonString());
        Assert.Equal("two", (string?)json["saved1"]);
        Assert.Equal(7, (int)json["saved4"]!);
        Assert.Equal(2, (int)json["saved5"]!);
    }

    [Fact]
    public void AnUnexpectedItemValueIsKeptAndRestoresNothing()
    {
        var store = new MemoryProgressStore();
        store.SetInt("saved0", 2);
        // The room copies this 7 into bouaikon1 but shows neither of the item's elements, and
        // entering does not write anything else over the stored 7.
        store.SetInt("saved1", 7);
        var g = new TestGame(store).EnterRoom(continuing: true);
        Assert.False(g.Showing("bouaikon") || g.Showing("siyougobou"));
        Assert.Equal(7, g.Room.bouaikon1);
        Assert.Equal(7, store.GetInt("saved1"));
    }

    [Fact]
    public void OneStorePerFolderAtATimeAndAKilledGamesTemporariesAreCleared()
    {
        var folder = NewFolder();
        // This name has the form of the store's own temporaries and goes as soon as a store opens,
        // without a flush. notes.tmp shares only the ending and must stay.
        File.WriteAllText(Path.Combine(folder, ".progress.json.4242.tmp"), "{ half a sa");
        File.WriteAllText(Path.Combine(folder, "notes.tmp"), "not ours");
        using (var first = new FileProgressStore(folder, TextWriter.Null))
        {
            Assert.False(File.Exists(Path.Combine(folder, ".progress.json.4242.tmp")));
            Assert.True(File.Exists(Path.Combine(folder, "notes.tmp")));
            // Both stores live in one process, so the lock has to hold within a process as well as
            // between two.
            var e = Assert.Throws<StoreUnusableException>(() => new FileProgressStore(folder, TextWriter.Null));
            Assert.Contains("another game", e.Reason);
            // The same folder by another name is the same folder.
            Assert.Throws<StoreUnusableException>(() => new FileProgressStore(Path.Combine(folder, "..", Path.GetFileName(folder)), TextWriter.Null));
        }
        // Opening throws while the folder is locked, so getting past this line is the check that
        // disposing the first store released it.
        using var second = new FileProgressStore(folder, TextWriter.Null);
    }

    /// <summary>
    /// A program started from another thread while the store is open holds a copy of the lock's
    /// descriptor until it has replaced itself (the tests start many, and a random run reopens its
    /// store files right away): closing the store lets the folder go even while such a copy lives.
    /// </summary>
    [Fact]
    public void AClosedStoreLetsTheFolderGoWhileACopyOfItsLockIsStillOpen()
    {
        // The test finds the lock through /proc/self/fd, which is a Linux facility.
        if (!OperatingSystem.IsLinux()) return;
        var folder = NewFolder();
        int copy;
        using (new FileProgressStore(folder, TextWriter.Null))
        {
            // Entries of /proc/self/fd are links to what each descriptor has open. The lock is the
            // one that points at the folder itself, and Assert.Single fails if there are none or
            // several.
            var held = Directory.GetFileSystemEntries("/proc/self/fd").Where(fd => new FileInfo(fd).LinkTarget == folder).ToList();
            copy = dup(int.Parse(Path.GetFileName(Assert.Single(held)), CultureInfo.InvariantCulture));
            // dup returns -1 on failure, and then there would be no copy to test with. A good copy
            // outlives the store, which is disposed at the end of this block.
            Assert.True(copy >= 0);
        }
        try
        {
            // Throws if the copy still keeps the folder locked; opening is the whole check.
            using var next = new FileProgressStore(folder, TextWriter.Null);
        }
        finally
        {
            // Runs even when the opening throws, so the descriptor does not stay open in the test
            // process for the tests that follow.
            close(copy);
        }
    }

    /// <summary>
    /// The runtime looks up libc at the first call, so systems where the test returns early never
    /// need it.
    /// </summary>
    [DllImport("libc")] private static extern int dup(int fd);
    [DllImport("libc")] private static extern int close(int fd);

    [Fact]
    public void AFlushTheDiskRefusesKeepsTheOldFileLeavesNoTemporaryAndIsReportedOncePerFailure()
    {
        var folder = NewFolder();
        var file = Path.Combine(folder, FileProgressStore.FileName);
        var warnings = new StringWriter();
        using var s = new FileProgressStore(folder, warnings);
        s.SetInt("saved0", 2);
        Assert.Equal(SaveOutcome.Saved, s.Flush());
        var saved = File.ReadAllBytes(file);

        // A folder where the file was cannot be renamed over: the save fails, the file stays as it is.
        File.Move(file, file + ".held");
        Directory.CreateDirectory(Path.Combine(file, "inside"));
        // Each round changes another key and fails in the same way; 21 failures in a row must give
        // one warning line, not 21.
        for (var i = 1; i <= 21; i++)
        {
            s.SetInt("saved" + i, 1);
            Assert.Equal(SaveOutcome.FolderUnusable, s.Flush());
        }
        Assert.Single(warnings.ToString().Trim().Split('\n'));
        Assert.Contains("could not save", warnings.ToString());
        // GetFiles leaves out folders, so the blocking one is not listed. Any temporary left by
        // one of the failed saves would be.
        Assert.Equal(new[] { "progress.json.held" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        // A failed flush does not take back the values in memory.
        Assert.Equal(1, s.GetInt("saved7"));

        Directory.Delete(file, true);
        File.Move(file + ".held", file);
        Assert.Equal(saved, File.ReadAllBytes(file));
        // No SetInt comes before this flush: the changes of the failed rounds are still waiting,
        // and saved21, set in the last of them, reaches the file.
        Assert.Equal(SaveOutcome.Saved, s.Flush());
        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        Assert.Equal(1, (int)json["saved21"]!);
    }

    [Fact]
    public void ALinkPlantedInTheStoreFolderNeverLeadsAWriteOutsideIt()
    {
        var folder = NewFolder();
        var victim = Path.Combine(NewFolder(), "someone-elses-file");
        File.WriteAllText(victim, "not the game's");
        var file = Path.Combine(folder, FileProgressStore.FileName);
        var warnings = new StringWriter();
        using var s = new FileProgressStore(folder, warnings);
        s.SetInt("saved0", 2);

        // Links under every name a temporary of this game has had, or might be guessed to have.
        var guesses = new[] { $".{FileProgressStore.FileName}.{Environment.ProcessId}.tmp", $".{FileProgressStore.FileName}.tmp", $".{FileProgressStore.FileName}.0.tmp" };
        // Planted only after the store has opened, because opening clears leftover temporaries
        // with names of this form.
        foreach (var g in guesses) File.CreateSymbolicLink(Path.Combine(folder, g), victim);
        Assert.Equal(SaveOutcome.Saved, s.Flush());
        Assert.Equal("not the game's", File.ReadAllText(victim));
        // LinkTarget is null for a plain file, so the save put a file of its own here and not one
        // of the links.
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(file))!["saved0"]!);

        // The progress file itself swapped for a link: the save is refused, the link left as it is.
        File.Delete(file);
        File.CreateSymbolicLink(file, victim);
        s.SetInt("saved1", 1);
        Assert.Equal(SaveOutcome.FolderUnusable, s.Flush());
        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Equal(victim, new FileInfo(file).LinkTarget);
        Assert.Contains("the progress file is now a link, not a file", warnings.ToString());
        // Only the planted links and the swapped one remain: the refused save left no temporary
        // and removed nobody's link.
        Assert.Equal(guesses.Append(FileProgressStore.FileName).Order(), Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void AStoreOpenedToReadChangesNothingAnywhere()
    {
        var root = NewFolder();
        var damaged = Path.Combine(root, "damaged");
        Directory.CreateDirectory(damaged);
        // A key given twice counts as damage, and the temporary beside it is one a normal opening
        // would delete. Opening to read must neither move the first nor clear the second.
        File.WriteAllText(Path.Combine(damaged, FileProgressStore.FileName), """{ "saved0": 1, "saved0": 5 }""");
        File.WriteAllText(Path.Combine(damaged, ".progress.json.77.tmp"), "left by a killed game");
        var before = Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order().ToList();

        var warnings = new StringWriter();
        using (var s = FileProgressStore.OpenToRead(damaged, warnings))
        {
            Assert.Equal(0, s.GetInt("saved0"));
            Assert.Contains("it is left as it is", warnings.ToString());
            s.SetInt("saved0", 2);
            // Values can be set in memory, but the flush reports failure by its result and does
            // not throw.
            Assert.Equal(SaveOutcome.Failed, s.Flush());
        }
        // A missing folder reads as zero and is not created; the listing below would show it.
        using (var missing = FileProgressStore.OpenToRead(Path.Combine(root, "not", "there"), TextWriter.Null))
            Assert.Equal(0, missing.GetInt("saved0"));
        // The listing compares names only, so the content of the damaged file is checked
        // separately.
        Assert.Equal(before, Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order());
        Assert.Equal("""{ "saved0": 1, "saved0": 5 }""", File.ReadAllText(Path.Combine(damaged, FileProgressStore.FileName)));
    }

    /// <summary>
    /// The test puts 24 bytes around each pad. 300,000 times 絵 is 900,000 bytes at 3 bytes each,
    /// but 1,800,000 as six-character escapes, so it is kept only if written as itself. 200,000
    /// times 😀 is 800,000 bytes, but 2,400,000 as escaped surrogate pairs of 12, so it is set
    /// aside. The last file ends 976 bytes below the limit and is still set aside.
    /// </summary>
    public static TheoryData<string, string, bool> Sizes => new()
    {
        // what the file holds beside the game's keys, whether the game keeps it
        { "the largest kept value of a store met in play (1,039,998 bytes in all)", new string('x', 1_039_998 - 40), true },
        { "text that is larger escaped than as itself", string.Concat(Enumerable.Repeat("絵", 300_000)), true },
        { "text that grows past the limit as it is written back", string.Concat(Enumerable.Repeat("😀", 200_000)), false },
        { "a file too close to the limit to take a save's keys", new string('x', FileProgressStore.MaxFileBytes - 1_000), false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void WhatTheGameWritesItsNextStartAlwaysAccepts(string what, string pad, bool kept)
    {
        var folder = NewFolder();
        var file = Path.Combine(folder, FileProgressStore.FileName);
        // The text as it stands: only a writer escapes it.
        File.WriteAllText(file, "{\"saved0\": 2, \"pad\": \"" + pad + "\"}");
        // Each file is within the limit as it lies on disk, so a refusal comes from what the next
        // save would need and not from the present size.
        Assert.True(new FileInfo(file).Length <= FileProgressStore.MaxFileBytes, what);
        using (var s = new FileProgressStore(folder, TextWriter.Null))
        {
            // The choice is made on opening, before anything is set or saved.
            Assert.Equal(kept, s.KeptAside == null);
            // Every key of a save at its widest.
            for (var i = 0; i <= 20; i++) s.SetInt("saved" + i, int.MinValue);
            // int.MinValue is written as -2147483648, 11 characters, the longest an int can be, so
            // no other values of these 21 keys take more room.
            Assert.Equal(SaveOutcome.Saved, s.Flush());
        }
        Assert.True(new FileInfo(file).Length <= FileProgressStore.MaxFileBytes, what);
        var text = File.ReadAllText(file);
        // Indented JSON would spend bytes of the limit on line breaks and spaces.
        Assert.DoesNotContain("\n  ", text);
        using var again = new FileProgressStore(folder, TextWriter.Null);
        Assert.Null(again.KeptAside);
        Assert.Equal(int.MinValue, again.GetInt("saved20"));
        // saved0 has the new value in both cases, so the pad decides: it returns unchanged when
        // the file was kept, and is absent from the fresh file when it was not.
        Assert.Equal(kept, again.GetInt("saved0") == int.MinValue && (string?)JsonNode.Parse(text)!["pad"] == pad);
    }

    /// <summary>
    /// The number given to IOException becomes its HResult, where .NET on Unix puts the system's
    /// error number. The refused permission has its number on the inner exception, and the path
    /// that is too long has none and is known by its type.
    /// </summary>
    public static TheoryData<Exception, SaveOutcome> Errors => new()
    {
        { new IOException("No space left on device", 28), SaveOutcome.DiskFull },
        { new IOException("Disk quota exceeded", 122), SaveOutcome.DiskFull },
        { new IOException("Read-only file system", 30), SaveOutcome.ReadOnly },
        { new UnauthorizedAccessException("denied", new IOException("Permission denied", 13)), SaveOutcome.NotAllowed },
        { new PathTooLongException("too long"), SaveOutcome.FolderUnusable },
        { new IOException("Not a directory", 20), SaveOutcome.FolderUnusable },
        { new IOException("Input/output error", 5), SaveOutcome.Failed },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void ThePlatformsErrorGivesTheReasonThePlayerIsShown(Exception e, SaveOutcome outcome) =>
        Assert.Equal(outcome, FileProgressStore.Classify(e));
}
