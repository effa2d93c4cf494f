/*
 * Breaks the game's layouts, sound recipes and texts on purpose and checks that the launcher
 * reports the fault instead of crashing or hanging. Each test works in its own copy from
 * AssetCopy.Make; pictures and fonts there are links to the real ones, so only screens, sounds and
 * text may be written. The seeded test and the recipe test call Launcher.Run in this process, with
 * a factory that reads the catalog from the copy, and put the files back after each run. The
 * targeted cases start a child process instead, so that a hang or memory exhaustion stays outside
 * the test run.
 */
using System.Diagnostics;
using System.Text;
using Atelier.Engine.Layouts;
using Atelier.Launch;
using Xunit.Abstractions;

namespace Atelier.Tests;

/// <summary>
/// The game started a few hundred times on damaged copies of its own layouts, sound recipes and
/// texts: whatever the damage, the launcher ends with a clear status (0 started and played,
/// 1 the script's tap found nothing to tap, 2 bad input, 3 a broken asset) and never with an
/// exception. Seeded, so a failure names the round that reproduces it; bounded in time.
/// </summary>
public class AssetFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// One Random serves all rounds, so a given round comes out the same only if those before it
    /// are replayed. Adding, removing or reordering a draw, or changing an asset file, gives
    /// different damage from there on.
    /// </summary>
    private const int Seed = 20261224;
    private const int Rounds = 300;
    /// <summary>
    /// The loop stops at whichever limit comes first. A slow machine may do fewer rounds, but under
    /// 50 fails the test.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(40);

    [Fact]
    public void DamagedAssetsEndInAStatusNeverAnException()
    {
        var root = AssetCopy.Make();
        // Files are picked by index and the file system promises no order, so the ordinal sort is
        // what makes a seed repeatable.
        var files = new[] { "screens", "sounds", "text" }
            .SelectMany(d => Directory.GetFiles(Path.Combine(root, d))).Order(StringComparer.Ordinal).ToArray();
        // Kept as bytes rather than text, because Mutate can write bytes that would not survive
        // decoding and encoding.
        var originals = files.ToDictionary(f => f, File.ReadAllBytes);
        var work = Directory.CreateTempSubdirectory("atelier-fuzz-").FullName;
        var script = Path.Combine(work, "play.script");
        // The tap is the script's second line, which is what the check on status 1 looks for.
        File.WriteAllText(script, "wait 0.5\ntap newgame\nwait 1\n");

        var random = new Random(Seed);
        var counts = new SortedDictionary<int, int>();
        var watch = Stopwatch.StartNew();
        var round = 0;
        for (; round < Rounds && watch.Elapsed < Budget; round++)
        {
            var damage = new List<string>();
            // One to three changes. They may land in the same file, in which case each works on
            // the result of the one before.
            var changes = random.Next(1, 4);
            for (var c = 0; c < changes; c++)
            {
                var file = files[random.Next(files.Length)];
                damage.Add(Path.GetRelativePath(root, file) + ": " + Mutate(file, random));
            }
            // A store of its own for each round, so that progress saved in one cannot change how
            // the next one starts.
            var store = Path.Combine(work, "store" + round);
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code;
            try
            {
                // The catalog is built inside Run by the factory, so a fault found while reading
                // the assets must come back as a status too.
                code = Launcher.Run(new[] { "--headless", "--store", store, "--script", script }, null, stdout, stderr, () => new AssetCatalog(root, Behaviours.All));
            }
            catch (Exception e)
            {
                Assert.Fail($"round {round} (seed {Seed}) ended with {e.GetType().Name}: {e.Message}\ndamage:\n  {string.Join("\n  ", damage)}\n{e.StackTrace}");
                // Assert.Fail has already thrown; the compiler needs this statement to accept that
                // code is assigned below.
                throw;
            }
            // && binds tighter than ||, so 0, 2 and 3 pass as they are, while 1 passes only if the
            // error names the script's tap. That is a game that started but whose damaged layout
            // no longer offers "newgame".
            Assert.True(code is 0 or 2 or 3 || code == 1 && stderr.ToString().Contains("play.script:2:"),
                $"round {round}: exit {code}\n{stderr}\ndamage:\n  {string.Join("\n  ", damage)}");
            // Status 3 alone is not enough: the message must also name a file and a line.
            if (code == 3) Assert.Matches(@"atelier: [^:\n]+:\d+: ", stderr.ToString());
            counts[code] = counts.GetValueOrDefault(code) + 1;
            // Writes back all files, not just the damaged ones, so every round starts from whole
            // assets.
            foreach (var (f, bytes) in originals) File.WriteAllBytes(f, bytes);
        }
        output.WriteLine($"{round} rounds in {watch.Elapsed.TotalSeconds:F1} s; exits {string.Join(", ", counts.Select(kv => $"{kv.Key}: {kv.Value}"))}");
        Assert.True(round >= 50, $"only {round} rounds in {Budget.TotalSeconds} s");
        // The damage has to reach both outcomes to mean anything.
        Assert.True(counts.GetValueOrDefault(0) > 0 && counts.GetValueOrDefault(3) > 0, string.Join(", ", counts));
    }

    /// <summary>
    /// A text may also have the form "=old=new", which replaces old wherever it stands in the file
    /// and leaves the rest alone. The 139 seconds come from tempo 60, one second a beat: 100 + 19
    /// beats of notes, then a release of 20.
    /// </summary>
    public static TheoryData<string, string, string> TargetedDamage => new()
    {
        // the file, its new text (or "+" and a line added at its end), what the one fault says
        { "sounds/ketteikuriaon.sound", "role confirm\ntempo 60\nvoice bell sine release 1e9\nnotes bell G5:1 C6:2", "sounds/ketteikuriaon.sound:3: ketteikuriaon: release must be at least 0 and at most 30 seconds" },
        { "sounds/ketteikuriaon.sound", "role confirm\ntempo 60\nvoice bell sine release 20\nnotes bell G5:100 C6:19", "sounds/ketteikuriaon.sound:4: ketteikuriaon: the sound would ring on for 139 seconds" },
        { "sounds/ketteikuriaon.sound", "role confirm\nsine for 1 freq 400\necho 100 0.99", "sounds/ketteikuriaon.sound:3: ketteikuriaon: echo delay must be above 0 and at most 2 seconds" },
        { "sounds/ketteikuriaon.sound", "role confirm\nsine for 1 freq 400\necho 1 0.999", "sounds/ketteikuriaon.sound:3: ketteikuriaon: echo feedback must be at least 0 and at most 0.9" },
        { "sounds/ketteikuriaon.sound", "role confirm\nsine for 1 freq 400\necho 0.001 0.9999999", "sounds/ketteikuriaon.sound:3: ketteikuriaon: echo feedback must be at least 0 and at most 0.9" },
        { "sounds/room_theme.sound", "=tempo 80=tempo 1e-300", "sounds/room_theme.sound:15: room_theme: tempo must be at least 10 and at most 2000 beats a minute" },
        { "screens/taitlegamen.layout", "=component banerkoukoku=component velmohomescript", "screens/taitlegamen.layout:4: hint1: velmohomescript needs an element 'hint1', which the layout lacks" },
    };

    /// <summary>
    /// The damage that once ended the program out of memory or with an exception, now a fault of
    /// its file and line. Run as the real program, sounds rendered, with a deadline, so that a case
    /// that fails again fails alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(TargetedDamage))]
    public async Task TargetedDamageIsAFaultOfItsLine(string file, string text, string fault)
    {
        var root = AssetCopy.Make();
        var path = Path.Combine(root, file);
        if (text.StartsWith('+')) File.AppendAllText(path, "\n" + text[1..] + "\n");
        else if (text.StartsWith('='))
        {
            // The leading "=" makes the first piece empty, so old and new are pieces 1 and 2, and
            // neither may contain "=" itself. If old is not in the file nothing changes, and the
            // check for exit status 3 catches it.
            var (from, to) = (text.Split('=')[1], text.Split('=')[2]);
            File.WriteAllText(path, File.ReadAllText(path).Replace(from, to));
        }
        else File.WriteAllText(path, text + "\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "exec", Executable.Path, "--render-sounds", Path.Combine(root, "rendered") }) psi.ArgumentList.Add(a);
        // Points the child at the damaged copy; it takes no catalog factory as the in-process runs
        // do.
        psi.Environment["ATELIER_ASSETS"] = root;
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. A child that fills a pipe nobody reads would
        // block and look like a hang.
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // True ends the child's own child processes as well.
            p.Kill(true);
            Assert.Fail($"{file}: still running after 60 s");
        }
        p.WaitForExit();
        var said = await errors;
        Assert.True(p.ExitCode == 3, $"exit {p.ExitCode}: {said}");
        // The expected fault has to be the first thing said; more may follow it.
        Assert.StartsWith("atelier: " + fault, said);
    }

    /// <summary>
    /// Breaks one recipe at a time and restores it before the next, so each run meets a single bad
    /// line. The added text begins with a line break, so it stands on its own line even if the
    /// recipe does not end with one.
    /// </summary>
    [Fact]
    public void ANotesLineOfNoVoiceInEveryRecipeIsAFaultOfItsLine()
    {
        var root = AssetCopy.Make();
        foreach (var recipe in Directory.GetFiles(Path.Combine(root, "sounds"), "*.sound"))
        {
            var original = File.ReadAllText(recipe);
            File.AppendAllText(recipe, "\nnotes zz C4\n");
            var stderr = new StringWriter();
            var code = Launcher.Run(new[] { "--render-sounds", Path.Combine(root, "rendered") }, null, new StringWriter(), stderr, () => new AssetCatalog(root, Behaviours.All));
            Assert.True(code == 3, $"{recipe}: exit {code} {stderr}");
            // Each line on stderr must be this fault, so one bad line may not set off other
            // messages. The final line break is trimmed first, or Split would yield an empty line
            // that cannot match.
            Assert.All(stderr.ToString().TrimEnd('\n').Split('\n'), line => Assert.Matches(@"^atelier: sounds/\w+\.sound:\d+: (\w+: )?no voice 'zz' has been set up before its notes$", line));
            File.WriteAllText(recipe, original);
        }
    }

    /// <summary>
    /// Pieces likely to upset a parser: stray syntax, ranges that are huge or run backwards, and
    /// numbers past a limit, such as 2147483648, one more than an int holds. The lone surrogate
    /// cannot be encoded and reaches the file as the replacement character. The last entry breaks
    /// the line and indents what follows.
    /// </summary>
    private static readonly string[] Garbage =
    {
        "{", "}", "..", "\"", "# ", "\t", "\0", "=", "@", " ", "\\", "{0..2147483647}", "{a..\uffff}", "{9..0}",
        "-1", "1e39", "NaN", "2147483648", "-0", "Infinity", "#zzzzzz", "tap", "at", "hidden", "\ud800", "ß", "\n  ",
    };

    /// <summary>Damages the file one way and says how.</summary>
    private static string Mutate(string file, Random random)
    {
        // Kind 8 changes a raw byte and can leave invalid UTF-8. Kinds 0 to 7 edit the file as
        // lines of text and share the write at the end.
        var kind = random.Next(9);
        if (kind == 8)
        {
            var bytes = File.ReadAllBytes(file);
            // Next(0) returns 0, and an empty array has no byte 0 to set.
            if (bytes.Length == 0) return "empty already";
            var at = random.Next(bytes.Length);
            bytes[at] = (byte)random.Next(256);
            File.WriteAllBytes(file, bytes);
            return $"byte {at} set to {bytes[at]}";
        }
        // Split gives at least one piece even for an empty text, so Pick always has a line to
        // choose.
        var lines = File.ReadAllText(file, Encoding.UTF8).Split('\n').ToList();
        int Pick() => random.Next(lines.Count);
        string what;
        switch (kind)
        {
            case 0:
                var d = Pick();
                what = $"line {d + 1} removed";
                lines.RemoveAt(d);
                break;
            case 1:
                var c = Pick();
                lines.Insert(c, lines[c]);
                what = $"line {c + 1} twice";
                break;
            case 2:
                // Both draws may give the same line, and then the file stays as it was.
                int a = Pick(), b = Pick();
                (lines[a], lines[b]) = (lines[b], lines[a]);
                what = $"lines {a + 1} and {b + 1} swapped";
                break;
            case 3:
            {
                // A word of one line in place of a word of another.
                var l = Pick();
                // Empty pieces are kept so that Join restores the indentation: two leading spaces
                // give two empty words. Replacing one of those changes the indent instead of a
                // word.
                var words = lines[l].Split(' ');
                var donor = lines[Pick()].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var w = random.Next(words.Length);
                // A blank donor line has no words, so the chosen word is blanked instead.
                words[w] = donor.Length > 0 ? donor[random.Next(donor.Length)] : "";
                lines[l] = string.Join(' ', words);
                what = $"line {l + 1} reads '{lines[l]}'";
                break;
            }
            case 4:
            case 5:
            {
                var l = Pick();
                var g = Garbage[random.Next(Garbage.Length)];
                // Length + 1 lets the piece go after the last character too. Kind 5 does not use
                // this number but still draws it, so moving the draw into the other branch would
                // change the later rounds of the seed.
                var at = random.Next(lines[l].Length + 1);
                if (kind == 5)
                {
                    // Over a word rather than between two.
                    var words = lines[l].Split(' ');
                    words[random.Next(words.Length)] = g;
                    lines[l] = string.Join(' ', words);
                }
                else lines[l] = lines[l].Insert(at, g);
                what = $"line {l + 1} reads '{lines[l]}'";
                break;
            }
            case 6:
            {
                var l = Pick();
                lines[l] = new string(' ', random.Next(1, 6)) + lines[l];
                what = $"line {l + 1} indented";
                break;
            }
            default:
            {
                // Always below the count, so at least one line goes; 0 empties the file.
                var keep = random.Next(lines.Count);
                lines.RemoveRange(keep, lines.Count - keep);
                what = $"cut after line {keep}";
                break;
            }
        }
        // Joined with the same character it was split on, so untouched lines keep any carriage
        // return. The encoding writes no byte order mark, which would be extra damage that the
        // description does not mention.
        File.WriteAllText(file, string.Join('\n', lines), new UTF8Encoding(false));
        return what;
    }
}
