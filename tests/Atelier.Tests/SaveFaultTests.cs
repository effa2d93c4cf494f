/*
 * Runs the built program under strace to show that a save is all or nothing. The long test plays
 * one script to get the old progress, then traces an undisturbed save to learn the new bytes and
 * where each of its system calls falls. It then repeats that save once per fault, each time in a
 * fresh copy of the old store, with an error or SIGKILL injected at the place the trace gave.
 * After each run the file must match the old or the new bytes, stand alone in its folder and lead
 * to a win with --solve. A shorter test makes file locking fail and expects a refusal at start.
 */
using System.Runtime.Versioning;
using Atelier.Engine.Store;
using Xunit.Abstractions;

namespace Atelier.Tests;

/// <summary>A test that runs the program under strace: skipped, with the reason, where strace cannot trace it.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy, so the probe runs once and its answer is shared by each test that carries the
    /// attribute. Null means strace works.
    /// </summary>
    private static readonly Lazy<string?> WhyNot = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "strace is a Linux tool";
        // Tracing the trivial command true shows more than that strace is installed: a container
        // may forbid tracing, and strace then exits with an error.
        var r = SaveFaultTests.Run("strace", "-o", "/dev/null", "true");
        return r.Code == 0 ? null : $"strace cannot trace here (exit {r.Code}: {r.Errors.Trim()})";
    });

    public StraceFactAttribute()
    {
        // xunit reports a test with a Skip text as skipped and does not run its body.
        if (WhyNot.Value is { } why) Skip = why;
    }
}

/// <summary>
/// A real save from the middle of a game, with the disk failing or the process killed at each
/// file-system call the save makes: whatever happens, the progress file holds the whole last save
/// or the whole new one, and the game can be won from it.
/// </summary>
[SupportedOSPlatform("linux")]
public class SaveFaultTests(ITestOutputHelper output)
{
    /// <summary>One call of a save: its system call, and how to know it in a trace line.</summary>
    private sealed record Call(string Name, string Syscall, Func<string, bool> Is);

    /// <summary>
    /// Listed in the order a save makes them, which the search through the trace relies on. The
    /// last entry must stay the one call after the rename, because the test takes a fault there as
    /// coming after the new file is in place. The two fsync entries are told apart by the path that
    /// strace prints in angle brackets.
    /// </summary>
    private static readonly Call[] SaveCalls =
    {
        new("create the temporary", "openat", l => l.Contains(".progress.json.") && l.Contains("O_EXCL")),
        new("write it", "write", l => l.Contains(".progress.json.") && l.Contains(".tmp>")),
        new("flush it", "fsync", l => l.Contains(".tmp>")),
        new("close it", "close", l => l.Contains(".tmp>")),
        new("look at the progress file", "statx", l => l.Contains("/progress.json\"")),
        new("rename it over the progress file", "rename", l => l.Contains(".tmp\", ") && l.Contains("/progress.json\"")),
        new("flush the folder", "fsync", l => !l.Contains(".tmp>") && !l.Contains(".json>")),
    };

    /// <summary>
    /// Must hold each system call named in SaveCalls, or the reference trace would lack it and the
    /// search would fail.
    /// </summary>
    private static readonly string[] Traced = { "openat", "write", "fsync", "close", "statx", "rename" };

    public static (int Code, string Output, string Errors) Run(string file, params string[] args) => Troubles.Run(file, args);

    private static string NewFolder(string kind) => Directory.CreateTempSubdirectory($"atelier-fault-{kind}-").FullName;

    /// <summary>The program's command line, headless on a store with a script.</summary>
    private static string[] Game(string store, params string[] more) =>
        new[] { "dotnet", "exec", Executable.Path, "--headless", "--store", store }.Concat(more).ToArray();

    /// <summary>
    /// Copies the files directly in the folder, not subfolders. File.Copy throws if the target
    /// exists, so each run needs a folder of its own.
    /// </summary>
    private static void CopyStore(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    /// <summary>
    /// Builds a script from the walkthrough up to its save, the given lines (parted by \n) and a
    /// short walk. The walk clears the message and turns to the back wall, so exit code 0 also
    /// proves that play goes on after the save.
    /// </summary>
    private static string Script(string folder, string name, string afterSave)
    {
        // The second sitting of the walkthrough up to its save, then play goes on.
        var lines = File.ReadLines(Path.Combine(Scripts.Folder, "walkthrough-2.script")).Where(l => !l.StartsWith("screenshot", StringComparison.Ordinal)).ToList();
        // The walkthrough must hold this exact line: IndexOf would give -1 without it, and no line
        // of the walkthrough would be kept.
        var save = lines.IndexOf("tap save");
        var path = Path.Combine(folder, name);
        File.WriteAllLines(path, lines.Take(save + 1).Concat(afterSave.Split('\n')).Concat(new[] { "tap uwagaki", "tap urahe", "expect showing uradanboolaki" }));
        return path;
    }

    [StraceFact]
    public void AFaultOrAKillAtAnyCallOfASaveLeavesTheOldOrTheNewProgressWholeAndWinnable()
    {
        var work = NewFolder("work");
        var oldStore = Path.Combine(work, "old");
        // Game starts its list with "dotnet" because strace needs the whole command. Run takes the
        // program separately, so the slice drops that first word.
        var first = Run("dotnet", Game(oldStore, "--script", Path.Combine(Scripts.Folder, "walkthrough-1.script"))[1..]);
        Assert.True(first.Code == 0, first.Errors);
        var oldBytes = File.ReadAllBytes(Path.Combine(oldStore, FileProgressStore.FileName));
        var saves = Script(work, "saves.script", "expect showing saveendtext");
        var refused = Script(work, "refused.script", "expect showing savesippai\nexpect hidden saveendtext");

        // The save as it goes when nothing fails, traced: every call it makes, in order.
        var reference = Path.Combine(work, "reference");
        CopyStore(oldStore, reference);
        var trace = Path.Combine(work, "reference.trace");
        // The option -y adds the path behind each descriptor, which SaveCalls needs to recognise
        // write, fsync and close. Without -f the trace lines start with the call's name and no
        // process id, as the StartsWith checks expect.
        var r = Run("strace", new[] { "-y", "-o", trace, "-e", "trace=" + string.Join(',', Traced) }.Concat(Game(reference, "--script", saves)).ToArray());
        Assert.True(r.Code == 0, r.Errors);
        var newBytes = File.ReadAllBytes(Path.Combine(reference, FileProgressStore.FileName));
        // If both were equal, an old file could not be told from a new one below.
        Assert.NotEqual(oldBytes, newBytes);
        var lines = File.ReadAllLines(trace);
        // Each call of the save is the first of its kind after the one before it, and they come one after another.
        var at = new int[SaveCalls.Length];
        for (var i = 0; i < SaveCalls.Length; i++)
        {
            var call = SaveCalls[i];
            at[i] = Array.FindIndex(lines, i == 0 ? 0 : at[i - 1] + 1, l => l.StartsWith(call.Syscall + "(", StringComparison.Ordinal) && call.Is(l));
            Assert.True(at[i] >= 0, $"the trace shows no call to {call.Name}");
        }
        var save = lines[at[0]..(at[^1] + 1)];
        output.WriteLine("A save, call by call:\n" + string.Join('\n', save.Select(l => l.Length > 170 ? l[..170] + "…" : l)));
        // The seven calls must be neighbours in the trace: if the first is at index 200, the last
        // is at 206, with no other traced call between them.
        Assert.Equal(Enumerable.Range(at[0], SaveCalls.Length), at);
        Assert.Contains("O_WRONLY|O_CREAT|O_EXCL|O_NOFOLLOW", save[0]);
        // The when= of strace counts calls of one kind from the program's start, beginning at 1,
        // so each index becomes such a count, its own line included. If the save's two fsync calls
        // were the first in the trace, they would get 1 and 2.
        var ordinals = SaveCalls.Select((c, i) => lines.Take(at[i] + 1).Count(l => l.StartsWith(c.Syscall + "(", StringComparison.Ordinal))).ToArray();

        var solved = new Dictionary<string, int>();
        // Words is the system's error text that the program's message must carry, or null for a
        // kill, after which no message is expected.
        var faults = new List<(Call Call, int Ordinal, string Inject, string? Words)>();
        for (var i = 0; i < SaveCalls.Length; i++)
        {
            var call = SaveCalls[i];
            // Each of the seven calls gets one error and one kill, and the rename a second error,
            // which makes fifteen faults.
            var error = call.Syscall == "fsync" || call.Syscall == "close" || call.Syscall == "statx" ? "EIO" : "ENOSPC";
            faults.Add((call, ordinals[i], $"error={error}", error == "EIO" ? "Input/output error" : "No space left on device"));
            if (call.Syscall == "rename") faults.Add((call, ordinals[i], "error=EXDEV", "Invalid cross-device link"));
            faults.Add((call, ordinals[i], "signal=KILL", null));
        }
        var report = new List<string>();
        foreach (var (call, ordinal, inject, words) in faults)
        {
            // The ordinal in the name keeps the two fsync calls in separate folders.
            var store = Path.Combine(work, $"{call.Syscall}-{ordinal}-{inject.Replace('=', '-')}");
            CopyStore(oldStore, store);
            var faultTrace = store + ".trace";
            var killed = inject.StartsWith("signal", StringComparison.Ordinal);
            var f = Run("strace", new[] { "-y", "-o", faultTrace, "-e", "trace=" + call.Syscall, "-e", $"inject={call.Syscall}:{inject}:when={ordinal}" }
                .Concat(Game(store, "--script", killed ? saves : refused)).ToArray());
            // The ordinal was counted in another run, so the line at that place is looked up to
            // see that the fault met the intended call.
            var hit = File.ReadAllLines(faultTrace).Where(l => l.StartsWith(call.Syscall + "(", StringComparison.Ordinal)).ElementAtOrDefault(ordinal - 1) ?? "";
            Assert.True(call.Is(hit), $"{call.Name}: the {ordinal}th {call.Syscall} of this run was another call: {hit}");

            // The rename is the turning point. An error in the folder flush after it is still
            // reported as a failed save, yet the file already holds the new progress.
            var afterRename = call == SaveCalls[^1];
            var file = Path.Combine(store, FileProgressStore.FileName);
            var bytes = File.ReadAllBytes(file);
            var which = bytes.SequenceEqual(oldBytes) ? "old" : bytes.SequenceEqual(newBytes) ? "new" : "a mixture";
            if (killed)
            {
                Assert.True(which != "a mixture", $"killed at {call.Name}: the file holds {System.Text.Encoding.UTF8.GetString(bytes)}");
                Assert.Equal(afterRename ? "new" : "old", which);
                // The next start clears what the killed game left.
                Assert.Equal(0, Run("dotnet", Game(store)[1..]).Code);
            }
            else
            {
                Assert.True(f.Code == 0, $"{call.Name} {inject}: {f.Errors}");
                var line = Assert.Single(f.Errors.Trim().Split('\n'));
                Assert.Contains($"could not save to {file}", line);
                Assert.Contains(words!, line);
                Assert.Equal(afterRename ? "new" : "old", which);
            }
            // After a refused save no further start has tidied up, so the program itself must have
            // removed its temporary.
            Assert.Equal(new[] { FileProgressStore.FileName }, Directory.GetFileSystemEntries(store).Select(Path.GetFileName));
            // The result is kept per kind of progress, so the slow solver runs at most twice, once
            // for the old bytes and once for the new.
            if (!solved.TryGetValue(which, out var code))
                solved[which] = code = Run("dotnet", "exec", Executable.Path, "--store", store, "--solve").Code;
            Assert.True(code == 0, $"{call.Name} {inject}: the room cannot be won from the {which} progress");
            report.Add($"{call.Name,-34} {inject,-14} {which} progress{(killed ? "" : ": " + f.Errors.Trim())}");
        }
        output.WriteLine(string.Join('\n', report));
    }

    [StraceFact]
    public void AStoreFolderThatCannotBeLockedIsRefused()
    {
        // A disk without locks: every lock the program asks for fails as such a disk fails it.
        var store = NewFolder("nolocks");
        var r = Run("strace", new[] { "-o", "/dev/null", "-e", "trace=flock", "-e", "inject=flock:error=ENOLCK" }.Concat(Game(store)).ToArray());
        Assert.Equal(2, r.Code);
        var line = Assert.Single(r.Errors.Trim().Split('\n'));
        Assert.Equal($"atelier: --store {store}: the folder cannot be locked against a second game (No locks available); keep the progress on a disk that can lock files, with --store", line);
        // The refusal must come before the program leaves anything in the folder.
        Assert.Empty(Directory.GetFileSystemEntries(store));
    }
}
