using System.Diagnostics;
using System.Text;
using Atelier.Launch;
using Atelier.Platform;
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
    private const int Seed = 20261224;
    private const int Rounds = 300;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(40);

    [Fact]
    public void DamagedAssetsEndInAStatusNeverAnException()
    {
        var root = AssetCopy.Make();
        var files = new[] { "screens", "sounds", "text" }
            .SelectMany(d => Directory.GetFiles(Path.Combine(root, d))).Order(StringComparer.Ordinal).ToArray();
        var originals = files.ToDictionary(f => f, File.ReadAllBytes);
        var work = Directory.CreateTempSubdirectory("atelier-fuzz-").FullName;
        var script = Path.Combine(work, "play.script");
        File.WriteAllText(script, "wait 0.5\ntap newgame\nwait 1\n");

        var random = new Random(Seed);
        var counts = new SortedDictionary<int, int>();
        var watch = Stopwatch.StartNew();
        var round = 0;
        for (; round < Rounds && watch.Elapsed < Budget; round++)
        {
            var damage = new List<string>();
            var changes = random.Next(1, 4);
            for (var c = 0; c < changes; c++)
            {
                var file = files[random.Next(files.Length)];
                damage.Add(Path.GetRelativePath(root, file) + ": " + Mutate(file, random));
            }
            var store = Path.Combine(work, "store" + round);
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code;
            try
            {
                code = Launcher.Run(new[] { "--headless", "--store", store, "--script", script }, null, stdout, stderr, () => new AssetCatalog(root));
            }
            catch (Exception e)
            {
                Assert.Fail($"round {round} (seed {Seed}) ended with {e.GetType().Name}: {e.Message}\ndamage:\n  {string.Join("\n  ", damage)}\n{e.StackTrace}");
                throw;
            }
            Assert.True(code is 0 or 2 or 3 || code == 1 && stderr.ToString().Contains("play.script:2:"),
                $"round {round}: exit {code}\n{stderr}\ndamage:\n  {string.Join("\n  ", damage)}");
            if (code == 3) Assert.Matches(@"atelier: [^:\n]+:\d+: ", stderr.ToString());
            counts[code] = counts.GetValueOrDefault(code) + 1;
            foreach (var (f, bytes) in originals) File.WriteAllBytes(f, bytes);
        }
        output.WriteLine($"{round} rounds in {watch.Elapsed.TotalSeconds:F1} s; exits {string.Join(", ", counts.Select(kv => $"{kv.Key}: {kv.Value}"))}");
        Assert.True(round >= 50, $"only {round} rounds in {Budget.TotalSeconds} s");
        // The damage has to reach both outcomes to mean anything.
        Assert.True(counts.GetValueOrDefault(0) > 0 && counts.GetValueOrDefault(3) > 0, string.Join(", ", counts));
    }

    private static readonly string[] Garbage =
    {
        "{", "}", "..", "\"", "# ", "\t", "\0", "=", "@", " ", "\\", "{0..2147483647}", "{a..\uffff}", "{9..0}",
        "-1", "1e39", "NaN", "2147483648", "-0", "Infinity", "#zzzzzz", "tap", "at", "hidden", "\ud800", "ß", "\n  ",
    };

    /// <summary>Damages the file one way and says how.</summary>
    private static string Mutate(string file, Random random)
    {
        var kind = random.Next(9);
        if (kind == 8)
        {
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length == 0) return "empty already";
            var at = random.Next(bytes.Length);
            bytes[at] = (byte)random.Next(256);
            File.WriteAllBytes(file, bytes);
            return $"byte {at} set to {bytes[at]}";
        }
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
                int a = Pick(), b = Pick();
                (lines[a], lines[b]) = (lines[b], lines[a]);
                what = $"lines {a + 1} and {b + 1} swapped";
                break;
            case 3:
            {
                // A word of one line in place of a word of another.
                var l = Pick();
                var words = lines[l].Split(' ');
                var donor = lines[Pick()].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var w = random.Next(words.Length);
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
                var keep = random.Next(lines.Count);
                lines.RemoveRange(keep, lines.Count - keep);
                what = $"cut after line {keep}";
                break;
            }
        }
        File.WriteAllText(file, string.Join('\n', lines), new UTF8Encoding(false));
        return what;
    }
}
