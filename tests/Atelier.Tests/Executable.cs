using System.Diagnostics;

namespace Atelier.Tests;

/// <summary>The game's own program, built beside the tests, for tests that need a real process.</summary>
public static class Executable
{
    public static string Path
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains($"{System.IO.Path.DirectorySeparatorChar}Release{System.IO.Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var dll = System.IO.Path.Combine(d.FullName, "src", "Atelier.Desktop", "bin", config, "net10.0", "Atelier.Desktop.dll");
                if (File.Exists(dll)) return dll;
            }
            throw new FileNotFoundException($"the game program ({config}) was not found: build the solution first");
        }
    }

    public static Process Start(params string[] args) => StartIn(null, args);

    public static Process StartIn(string? folder, params string[] args) => StartWith(null, null, folder, args);

    /// <summary>
    /// Starts the program under a wrapper command (a mount namespace, another user: the prefix
    /// runs the rest of its arguments) and with changes to its environment (null removes a variable).
    /// </summary>
    public static Process StartWith(IReadOnlyList<string>? prefix, IReadOnlyDictionary<string, string?>? env, string? folder, params string[] args)
    {
        var command = (prefix ?? Array.Empty<string>()).Concat(new[] { "dotnet", "exec", Path }).Concat(args).ToList();
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (folder != null) psi.WorkingDirectory = folder;
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        var assets = Environment.GetEnvironmentVariable("ATELIER_ASSETS");
        if (assets != null) psi.Environment["ATELIER_ASSETS"] = assets;
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return Process.Start(psi)!;
    }

    public static (int Code, string Output, string Errors) RunWith(IReadOnlyList<string>? prefix, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        using var p = StartWith(prefix, env, null, args);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000)) p.Kill(true);
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Runs the program to its end and returns its exit code and what it wrote.</summary>
    public static (int Code, string Output, string Errors) Run(params string[] args) => RunIn(null, args);

    public static (int Code, string Output, string Errors) RunIn(string? folder, params string[] args)
    {
        using var p = StartIn(folder, args);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000)) p.Kill(true);
        return (p.ExitCode, output.Result, errors.Result);
    }
}
