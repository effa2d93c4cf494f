/*
 * Gives the game bad files, script lines, settings and sound recipes, and checks that each is
 * refused with the expected message. Tests that go through Run or Troubles.Run start the program
 * as a process of its own and look at its exit status and error output; the others call Script,
 * SettingsFile or SoundRecipe directly and look at the exception. Inputs that need a file are
 * written to a new temporary folder first. Beside the refusals stand tests of input exactly at a
 * limit, which must still be accepted, so moving a limit means changing both sides.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using Atelier.Automation;
using Atelier.Engine.Files;
using Atelier.Engine.Layouts;
using Atelier.Engine.Sound;
using Atelier.Launch;

namespace Atelier.Tests;

/// <summary>
/// Whatever a player hands the game in place of a file, a script line, a setting, a recipe or a
/// layout, the program ends with its documented status and one line, never hangs, spins or
/// ends with an unhandled exception. Each case is run against the real program with a deadline,
/// so a case that hangs again fails instead of holding the run.
/// </summary>
[SupportedOSPlatform("linux")]
public class HostileInputTests
{
    /// <summary>
    /// Real time and not game time: the script of two game hours below must end within it too, so a
    /// headless run has to go much faster than the clock.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Each call makes a folder with a new unique name, so rows of one theory never find each
    /// other's files or stores.
    /// </summary>
    private static string NewFolder(string kind) => Directory.CreateTempSubdirectory($"atelier-{kind}-").FullName;

    private static string Write(string folder, string name, string text)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    /// <summary>
    /// The exit status of mkfifo is checked at once, because a missing pipe would make the program
    /// fail for another reason. Nothing opens the other end, so a program that did open the pipe
    /// would block there until the deadline.
    /// </summary>
    private static string Fifo(string folder, string name = "fifo")
    {
        var path = Path.Combine(folder, name);
        Assert.Equal(0, Troubles.Run("mkfifo", path).Code);
        return path;
    }

    /// <summary>The program run to its end, or killed at the deadline (a failure: it hung).</summary>
    private static (int Code, string Errors) Run(IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var watch = Stopwatch.StartNew();
        // Without a display a --record run goes as far as the checks and no window is opened.
        var environment = new Dictionary<string, string?>(env ?? new Dictionary<string, string?>()) { ["DISPLAY"] = null };
        using var p = Executable.StartWith(null, environment, null, args);
        // Both streams are read while the program runs. If one were left unread, its pipe could
        // fill up, the program would block on its next write, and that would pass for a hang.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Deadline))
        {
            // Kills the child processes as well, so that nothing is left running after the
            // failure.
            p.Kill(true);
            Assert.Fail($"atelier {string.Join(' ', args)} still ran after {Deadline.TotalSeconds} s");
        }
        p.WaitForExit();
        // Result waits until the stream has closed, so the check sees all that was written to it.
        Assert.DoesNotContain("Unhandled exception", errors.Result);
        // 134 is 128 + 6, the status of a process ended by SIGABRT, which is how .NET on Linux
        // ends on an unhandled exception. This catches a crash even if its text is missing.
        Assert.NotEqual(134, p.ExitCode);
        return (p.ExitCode, errors.Result);
    }

    /// <summary>
    /// Trailing newlines are cut before the split, so "a\n" is one line and "a\nb\n" is two. Empty
    /// output also passes as one empty line, so callers must check the text they get back.
    /// </summary>
    private static string OneLine(string errors)
    {
        var lines = errors.TrimEnd('\n').Split('\n');
        Assert.True(lines.Length == 1, $"more than one line:\n{errors}");
        // Goes through the line character by character: a raw escape or carriage return taken over
        // from the input would fail here, so messages have to quote them in visible form.
        Assert.DoesNotContain(lines[0], c => char.IsControl(c));
        return lines[0];
    }

    /// <summary>
    /// FILE and FOLDER both become the path made for the first column, in the options and in the
    /// message; SCRIPT becomes a good script. The /dev rows write the path out in the message,
    /// which comes to the same.
    /// </summary>
    public static TheoryData<string, string[], string> NotRegularFiles => new()
    {
        // what stands in for the file, the options (FILE for it), what the line says
        { "fifo", new[] { "--headless", "--settings", "FILE" }, "--settings FILE: is a fifo (named pipe), not a regular file" },
        { "fifo", new[] { "--headless", "--script", "FILE" }, "--script FILE: is a fifo (named pipe), not a regular file" },
        { "fifo", new[] { "--headless", "--script", "SCRIPT", "--log", "FILE" }, "--log FILE: is a fifo (named pipe), not a regular file" },
        { "fifo", new[] { "--record", "FILE" }, "--record FILE: is a fifo (named pipe), not a regular file" },
        { "fifo", new[] { "--headless", "--script", "SCRIPT", "--audio-out", "FILE" }, "--audio-out FILE: is a fifo (named pipe), not a regular file" },
        { "/dev/full", new[] { "--headless", "--script", "SCRIPT", "--audio-out", "FILE" }, "--audio-out /dev/full: is a device, not a regular file" },
        { "/dev/zero", new[] { "--headless", "--settings", "FILE" }, "--settings /dev/zero: is a device, not a regular file" },
        { "/dev/zero", new[] { "--headless", "--script", "FILE" }, "--script /dev/zero: is a device, not a regular file" },
        { "/dev/null", new[] { "--headless", "--script", "SCRIPT", "--log", "FILE" }, "--log /dev/null: is a device, not a regular file" },
        { "link to fifo", new[] { "--headless", "--script", "FILE" }, "--script FILE: is a fifo (named pipe), not a regular file" },
        { "fifo in folder", new[] { "--render-sounds", "FOLDER" }, "--render-sounds FOLDER/botanoto.wav: is a fifo (named pipe), not a regular file" },
    };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void AFifoOrADeviceInPlaceOfAFileIsRefusedBeforeItIsOpened(string what, string[] options, string message)
    {
        var folder = NewFolder("special");
        // A valid script, so that in the rows using SCRIPT the special file is the only thing to
        // refuse.
        var script = Write(folder, "play.script", "wait 1\n");
        string file;
        switch (what)
        {
            case "fifo": file = Fifo(folder); break;
            case "link to fifo":
                // The message must name the link as it was given, although it is the pipe behind
                // it that is refused.
                file = Path.Combine(folder, "link.script");
                File.CreateSymbolicLink(file, Fifo(folder));
                break;
            case "fifo in folder":
                // The folder given to the option is an ordinary one, and the pipe lies inside it
                // under the name of an output file. The check therefore has to reach each file to
                // be written and not just the path on the command line.
                file = Path.Combine(folder, "sounds");
                Directory.CreateDirectory(file);
                Fifo(file, "botanoto.wav");
                break;
            default: file = what; break;
        }
        var args = new[] { "--store", Path.Combine(folder, "store") }
            .Concat(options.Select(o => o.Replace("FILE", file).Replace("FOLDER", file).Replace("SCRIPT", script))).ToArray();
        var (code, errors) = Run(null, args);
        // Status 2 goes with a bad option or the file it names; bad assets end with 3, as the last
        // test shows.
        Assert.Equal(2, code);
        Assert.Equal("atelier: " + message.Replace("FILE", file).Replace("FOLDER", file), OneLine(errors));
    }

    [DiskTroubleFact(DiskTrouble.Full)]
    public void ARecordingOnAFullDiskStopsOnceAndTheGameGoesOnToItsEnd()
    {
        var disk = NewFolder("disk");
        // A new temporary folder is open to its owner only; this mode, rwxr-xr-x, lets other users
        // enter and list it too.
        File.SetUnixFileMode(disk, (UnixFileMode)0b111_101_101);
        // The last line is what shows that the game went on: it is reached only after 30 seconds
        // of game time, well after the recording has begun.
        var script = Write(NewFolder("script"), "play.script", "tap newgame\nwait 30\nexpect screen gamegamen\n");
        // Only the recording is aimed at the full disk. The store and the script have folders of
        // their own, so no other write is meant to fail.
        var args = Troubles.Wrap(DiskTrouble.Full, disk, null,
            new[] { "dotnet", "exec", Executable.Path, "--headless", "--store", NewFolder("store"), "--script", script, "--audio-out", Path.Combine(disk, "mix.wav") });
        var watch = Stopwatch.StartNew();
        var r = Troubles.Run(args[0], args.Skip(1).ToArray());
        Assert.True(watch.Elapsed < Deadline, $"the run took {watch.Elapsed.TotalSeconds:F0} s");
        Assert.True(r.Code == 0, r.Errors);
        // One line for the whole run means the failure is reported once and not again for each
        // later piece of sound.
        Assert.Contains("--audio-out", OneLine(r.Errors));
        Assert.Contains("could not write (No space left on device); the recording stops there and the game goes on", r.Errors);
    }

    public static TheoryData<string, string> BadScriptLines => new()
    {
        // the script's second line, what the one line says after "play.script:2: "
        { "wait 1e308", "'1e308' is not a number of seconds from 0 to 3600 (an hour): wait 1e308" },
        { "wait 1e9", "'1e9' is not a number of seconds from 0 to 3600" },
        { "wait 3600.5", "'3600.5' is not a number of seconds from 0 to 3600" },
        { "wait NaN", "'NaN' is not a number of seconds" },
        { "wait -Infinity", "'-Infinity' is not a number of seconds" },
        { "frames 2147483648", "'2147483648' is not a whole number of frames from 0 to 54000 (an hour)" },
        { "frames 1e12", "'1e12' is not a whole number of frames" },
        { "frames 1.5", "'1.5' is not a whole number of frames" },
        { "frames -1", "'-1' is not a whole number of frames" },
        { "frames 54001", "'54001' is not a whole number of frames" },
        { "tap \0\u001b[31mred\r", "'\\0\\x1b[31mred' is no element or handler of any screen: tap \\0\\x1b[31mred" },
        { "tap caf\u00e9\u202e", "'caf\u00e9\\u202e' is no element or handler of any screen" },
        { "tap " + new string('x', 5000), "'" + new string('x', 30) + "…' is no element or handler of any screen: tap " + new string('x', 56) + "…" },
    };

    [Theory]
    [MemberData(nameof(BadScriptLines))]
    public void AScriptLineOutOfBoundsIsRefusedWithItsLine(string line, string message)
    {
        var folder = NewFolder("script");
        // Good lines stand before and after the bad one, so ":2:" shows that lines are counted
        // from 1 and that the fault is laid on the right one.
        var script = Write(folder, "play.script", "tap newgame\n" + line + "\nwait 1\n");
        var e = Assert.Throws<UsageException>(() => Script.Load(script, TestGame.Assets));
        Assert.StartsWith($"{script}:2: {message}", e.Message);
        Assert.DoesNotContain(e.Message, c => char.IsControl(c));
    }

    [Fact]
    public void BytesThatAreNoUtf8AreQuotedAsTheBytesTheyWere()
    {
        var script = Path.Combine(NewFolder("script"), "play.script");
        // Written as bytes because no string would encode to them: 0xff never occurs in UTF-8, and
        // 0xe9 begins a sequence that is not completed here. The message must give both in hex,
        // since a replacement character would look the same for any bad byte.
        File.WriteAllBytes(script, Encoding.ASCII.GetBytes("tap caf").Concat(new byte[] { 0xe9, 0xff, (byte)'\n' }).ToArray());
        var e = Assert.Throws<UsageException>(() => Script.Load(script, TestGame.Assets));
        Assert.Contains("'caf\\xe9\\xff' is no element or handler", e.Message);
    }

    [Fact]
    public void AScriptOfMoreThanADayOfGameTimeIsRefusedAtTheLineThatPassesIt()
    {
        var folder = NewFolder("script");
        var script = Write(folder, "long.script", string.Concat(Enumerable.Repeat("wait 3600\n", 25)));
        var e = Assert.Throws<UsageException>(() => Script.Load(script, TestGame.Assets));
        Assert.StartsWith($"{script}:25: the script would run for more than 24 hours of game time", e.Message);
        // an hour at a time, and a whole day, still play
        Assert.Equal(24, Script.Parse(string.Concat(Enumerable.Repeat("wait 3600\n", 24)), "day.script", TestGame.Assets).Commands.Count);
    }

    [Fact]
    public void TheLongestWaitAndFramesRunTheirHourAndTheGameEnds()
    {
        var folder = NewFolder("script");
        // Both numbers are the largest their commands take, and together they make two hours of
        // game time. Nothing is tapped, so the game must still be on taitlegamen when the last
        // line is reached.
        var script = Write(folder, "hour.script", "wait 3600\nframes 54000\nexpect screen taitlegamen\n");
        var (code, errors) = Run(null, "--headless", "--store", Path.Combine(folder, "store"), "--script", script);
        Assert.True(code == 0, errors);
    }

    public static TheoryData<string, string> BadSettings => new()
    {
        { """{ "seed": 1.5 }""", "the setting 'seed' must be a whole number from -2147483648 to 2147483647" },
        { """{ "seed": "1" }""", "the setting 'seed' must be a whole number" },
        { """{ "seed": 1, "seed": 2 }""", "the setting 'seed' is given twice" },
        { """{ "se\u0065d": 1, "seed": 2 }""", "the setting 'seed' is given twice" },
        { """{ "adverts": { "fill": 0.5, "fill": "never" } }""", "the setting 'adverts.fill' is given twice" },
        { """{ "window": { "width": 540.5 } }""", "the setting 'width' must be a whole number from 90 to 10000" },
        { """{ "window": 540 }""", "the setting 'window' must be an object" },
        { """{ "audio": { "music": "loud" } }""", "the setting 'music' must be a number from 0 to 1" },
        { """{ "adverts": { "appId": 7 } }""", "the setting 'appId' must be a non-empty string" },
        { """{ "\u0000\u001b[31m": 1 }""", "unknown setting '\\0\\x1b[31m'" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void ASettingTwiceOrOfTheWrongTypeIsBadInput(string json, string message)
    {
        var path = Write(NewFolder("settings"), "settings.json", json);
        var e = Assert.Throws<UsageException>(() => SettingsFile.Load(path));
        Assert.StartsWith($"{path}: {message}", e.Message);
    }

    /// <summary>
    /// At tempo 60 a beat is one second, so C4:100 C4:15 lasts 115 seconds and only the release of
    /// 20 takes it to 135. An echo of 2 and 0.9 is allowed by each limit alone, but 0.9 needs about
    /// 65.56 repeats to fall to 0.001, and 1 + 2 × 65.56 gives the 132.13. The 61 parts make 61 ×
    /// 120 = 7320 seconds. The 10001 short notes last only about 37.5 seconds, so their number
    /// alone is at fault.
    /// </summary>
    public static TheoryData<string, int, string> RecipesPastABound => new()
    {
        // the recipe, the line of its fault, what the fault says
        { "tempo 60\nvoice v sine release 1e9\nnotes v C4", 2, "release must be at least 0 and at most 30 seconds" },
        { "tempo 60\nvoice v sine release 20\nnotes v C4:100 C4:15", 3, "the sound would ring on for 135 seconds, more than the 120 a sound may last" },
        { "tempo 60\nvoice v sine\nnotes v C4:100 C4:21", 3, "the notes of 'v' run past 120 seconds" },
        { "tempo 1e-300\nvoice v sine\nnotes v C4", 1, "tempo must be at least 10 and at most 2000 beats a minute" },
        { "tempo 60\nvoice v sine\nnotes v C4:1e9", 3, "the length of 'C4:1e9' must be above 0 and at most 1024 beats" },
        { "sine for 1 freq 400\necho 100 0.99", 2, "echo delay must be above 0 and at most 2 seconds" },
        { "sine for 1 freq 400\necho 1 0.999", 2, "echo feedback must be at least 0 and at most 0.9" },
        { "sine for 1 freq 400\necho 0.001 0.9999999", 2, "echo feedback must be at least 0 and at most 0.9" },
        { "sine for 1 freq 400\necho 2 0.9", 2, "with its echo the sound would ring on for 132.13 seconds, more than the 120 a sound may last" },
        { "sine for 1 freq 400 gain 1e300", 1, "gain must be at least 0 and at most 10" },
        { "sine for 1 freq 400 q 1e-300 bandpass 500", 1, "q must be at least 0.1 and at most 100" },
        { "loop\ntempo 60\nvoice v sine\nnotes v C4:100\nsine at 100 for 100 freq 300", 5, "the loop would last 200 seconds" },
        { "sine for 100 freq 300\nvariant\nsine for 21 freq 300", 3, "the takes together would last 121 seconds, more than the 120 a recipe may hold" },
        { "length 120\n" + string.Concat(Enumerable.Repeat("sine for 120 freq 300\n", 61)), 62, "the parts of the take would sound for 7320 seconds in all, more than the 7200" },
        { "tempo 2000\nvoice v sine\nnotes v " + string.Join(' ', Enumerable.Repeat("C4:1/8", 10_001)), 3, "a take has at most 10000 notes" },
        { string.Concat(Enumerable.Repeat("voice v sine\n", 17)) + "tempo 60\nnotes v C4", 17, "a voice has at most 16 layers" },
        { string.Concat(Enumerable.Repeat("sine for 0.1 freq 300\nvariant\n", 16)) + "sine for 0.1 freq 300", 32, "a recipe has at most 16 takes" },
    };

    /// <summary>
    /// Only Parse is called, never Render, so each limit has to be found from the numbers in the
    /// recipe before any samples are made.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecipesPastABound))]
    public void ARecipePastABoundIsAFaultOfItsLineNeverOutOfMemory(string text, int line, string message)
    {
        var e = Assert.Throws<RecipeException>(() => SoundRecipe.Parse("test", text, "test.sound"));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"test.sound:{line}: {message}", e.Message);
    }

    /// <summary>
    /// 60 parts of 120 seconds make 7200, the most a take may hold; the table above refuses 61. The
    /// q, release and echo values are the largest allowed as well. The parts start up to 0.59
    /// seconds late and would ring on past the end, but the length line holds the take to 120
    /// seconds, where the same echo without it is refused.
    /// </summary>
    [Fact]
    public void ARecipeAtEveryBoundIsMadeInBoundedMemory()
    {
        // a tune of the longest length, its parts sounding for all the time a take may make
        var text = "length 120\n" + string.Concat(Enumerable.Range(0, 60).Select(i => $"saw at {i * 0.01:0.00} for 120 freq {100 + i} to {3000 + i} bandpass 300 to 5000 q 100 release 30\n")) + "echo 2 0.9\n";
        var recipe = SoundRecipe.Parse("test", text, "test.sound");
        var samples = recipe.Render();
        Assert.Equal(120 * SoundRecipe.SampleRate, samples.Frames);
        // A narrow filter and a strong echo feed their output back, so a value that grew without
        // end would show here as infinity or NaN.
        Assert.All(samples.Left, s => Assert.True(float.IsFinite(s)));
        Assert.All(samples.Right, s => Assert.True(float.IsFinite(s)));
    }

    [Fact]
    public void ARecipeTheCatalogReadsMustBeARegularFileOfAtMostAMegabyte()
    {
        // A copy, because the test spoils two of its sounds.
        var root = AssetCopy.Make();
        var sounds = Path.Combine(root, "sounds");
        // mkfifo fails on a path that already exists, so the real recipe has to go first.
        File.Delete(Path.Combine(sounds, "botanoto.sound"));
        Fifo(sounds, "botanoto.sound");
        // The x's alone reach AssetFileLimit, one byte each, and the "# " before them takes the
        // file over it.
        File.WriteAllText(Path.Combine(sounds, "tiisaioto.sound"), "# " + new string('x', AssetCatalog.AssetFileLimit) + "\nsine for 0.1 freq 300\n");
        // Both faults must come out of one run, so the catalog may not stop at the first bad
        // sound, and OneLine is not used here. The line number is 0 because the fault lies in the
        // file as a whole.
        var (code, errors) = Run(new Dictionary<string, string?> { ["ATELIER_ASSETS"] = root }, "--headless");
        Assert.Equal(3, code);
        Assert.Contains("sounds/botanoto.sound:0: -: is a fifo (named pipe), not a regular file", errors);
        Assert.Contains("sounds/tiisaioto.sound:0: -: is larger than 1 MB", errors);
    }
}
