/*
 * Replays stored fuzzing inputs inside the test process, then runs the fuzzing script as a
 * separate process and reads the table it prints. Both tests find the tools folder by walking up
 * from the test binaries, and both take their list of targets from FuzzTargets.Names, so a new
 * target needs a row in the script's output to pass.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Atelier.Fuzzing;
using Xunit.Abstractions;

namespace Atelier.Tests;

/// <summary>
/// The coverage-guided fuzzing of tools/fuzz.sh: every seed of its corpus and every input it ever
/// found a fault with (tools/Fuzz/findings/TARGET, kept as regression cases) goes through its
/// target here, and a short run of the fuzzer itself finds nothing.
/// </summary>
public class FuzzTests(ITestOutputHelper output)
{
    private static string Harness
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "tools", "fuzz.sh"))) return Path.Combine(d.FullName, "tools", "Fuzz");
            throw new DirectoryNotFoundException("tools/Fuzz");
        }
    }

    /// <summary>
    /// Paths are kept relative to the harness folder, so case names do not depend on where the
    /// checkout lies, and ordinal sorting gives the same order under any culture. A target without
    /// a folder of one kind adds no cases.
    /// </summary>
    public static TheoryData<string, string> Inputs
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var kind in new[] { "corpus", "findings" })
                foreach (var target in FuzzTargets.Names)
                {
                    var dir = Path.Combine(Harness, kind, target);
                    if (!Directory.Exists(dir)) continue;
                    foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
                        data.Add(target, Path.GetRelativePath(Harness, file));
                }
            return data;
        }
    }

    /// <summary>
    /// A case passes when Run returns without throwing; the outcome is only written to the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(Inputs))]
    public void EverySeedAndEveryFindingGoesThroughItsTarget(string target, string file)
    {
        var outcome = FuzzTargets.Run(target, File.ReadAllBytes(Path.Combine(Harness, file)));
        output.WriteLine($"{file}: {outcome}");
    }

    [Fact]
    public async Task AShortCoverageGuidedRunOfEveryTargetFindsNothing()
    {
        // Looked for first, so that a missing tool is reported by name and not as a failed script.
        Assert.True(File.Exists("/usr/bin/afl-fuzz") || Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(p => File.Exists(Path.Combine(p, "afl-fuzz"))),
            "afl-fuzz is missing: install afl++ (./test.sh does)");
        var outDir = Directory.CreateTempSubdirectory("atelier-fuzz-").FullName;
        var psi = new ProcessStartInfo(Path.Combine(Harness, "..", "fuzz.sh")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--seconds", "20", "--jobs", "3", "--out", outDir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the script runs; a pipe left to fill up would block it and
        // the wait would run out.
        var reading = p.StandardOutput.ReadToEndAsync();
        var readingErrors = p.StandardError.ReadToEndAsync();
        // After ten minutes the script is killed with its child processes. The second wait lets
        // the exit complete, since ExitCode can only be read after that.
        if (!p.WaitForExit(TimeSpan.FromMinutes(10))) p.Kill(true);
        p.WaitForExit();
        var (stdout, stderr) = (await reading, await readingErrors);
        output.WriteLine(stdout);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout}\n{stderr}");
        foreach (var target in FuzzTargets.Names)
        {
            // A row is the target's name and six figures, the second of which may have a decimal
            // point and is not captured. In "name 900 45.5 30 2 0 0" group 1 is 900 and groups 4
            // and 5 are the final zeros, which must both be 0.
            var line = Regex.Match(stdout, $@"^{target} +(\d+) +[\d.]+ +(\d+) +(\d+) +(\d+) +(\d+)$", RegexOptions.Multiline);
            Assert.True(line.Success, $"no figures for {target}:\n{stdout}");
            // Without this a target that never ran would pass, as its last two figures could be 0
            // as well.
            Assert.True(long.Parse(line.Groups[1].Value) > 0, $"{target} ran no input");
            Assert.Equal("0", line.Groups[4].Value);
            Assert.Equal("0", line.Groups[5].Value);
        }
    }
}
