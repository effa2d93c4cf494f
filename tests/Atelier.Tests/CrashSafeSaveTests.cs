using System.Text.Json.Nodes;
using Atelier.Engine.Store;
using Xunit.Abstractions;

namespace Atelier.Tests;

public class CrashSafeSaveTests(ITestOutputHelper output)
{
    /// <summary>
    /// A process saves a new game over a store full of old values, again and again, and is killed at
    /// a random moment, most often soon after its first save: after every kill the file must load
    /// and hold the old values or the new ones, all of them.
    /// </summary>
    [Fact]
    public void KillingASavingProcessAtAnyMomentLeavesOldOrNewValues()
    {
        var folder = Directory.CreateTempSubdirectory("atelier-kill-").FullName;
        var file = System.IO.Path.Combine(folder, FileProgressStore.FileName);
        var old = new JsonObject { ["saved0"] = 2, ["unknown"] = "kept" };
        for (var i = 1; i <= 20; i++) old["saved" + i] = 1;
        File.WriteAllText(file, old.ToJsonString());
        var script = System.IO.Path.Combine(folder, "save-again.script");
        File.WriteAllText(script, "tap newgame\nwait 2\n" + string.Concat(Enumerable.Repeat("tap save\ntap uwagaki\n", 400)));

        var random = new Random(20261223);
        var deadline = DateTime.UtcNow.AddSeconds(90);
        int kills = 0, mixed = 0;
        while (kills < 12 && DateTime.UtcNow < deadline)
        {
            var before = File.ReadAllText(file);
            using var p = Executable.Start("--headless", "--store", folder, "--script", script);
            if (random.Next(4) == 0) Thread.Sleep(random.Next(200, 1500));
            else
            {
                // Wait for the first flush, then let the save run on for up to a few milliseconds.
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (!p.HasExited && watch.Elapsed < TimeSpan.FromSeconds(20) && ReadOrNull(file) == before) Thread.SpinWait(200);
                var delay = random.Next(0, 4000);
                watch.Restart();
                while (watch.Elapsed.TotalMilliseconds * 1000 < delay) Thread.SpinWait(50);
            }
            if (p.HasExited) continue;
            p.Kill();
            p.WaitForExit();
            kills++;

            var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            Assert.Equal("kept", (string?)json["unknown"]);
            Assert.Equal(2, (int)json["saved0"]!);
            var values = Enumerable.Range(1, 20).Select(i => (int)json["saved" + i]!).ToList();
            Assert.All(values, v => Assert.True(v is 0 or 1, $"a key holds {v}"));
            if (values.Distinct().Count() > 1) mixed++;
            // Put the old state back for the next round.
            File.WriteAllText(file, old.ToJsonString());
        }
        output.WriteLine($"{kills} kills, {mixed} of them leaving a mixture of two saves");
        Assert.True(kills >= 3, $"only {kills} kills in the time allowed");
        // A save is written whole: a kill leaves the old values or the new ones, never some of each.
        Assert.Equal(0, mixed);
    }

    private static string? ReadOrNull(string file)
    {
        try { return File.ReadAllText(file); }
        catch (IOException) { return null; }
    }
}
