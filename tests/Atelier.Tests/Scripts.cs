using Atelier.Launch;

namespace Atelier.Tests;

/// <summary>Runs a script of tests/scripts headless, in this process, as `atelier --headless --script` would.</summary>
public static class Scripts
{
    public static string Folder
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var f = Path.Combine(d.FullName, "tests", "scripts");
                if (Directory.Exists(f)) return f;
            }
            throw new DirectoryNotFoundException("tests/scripts");
        }
    }

    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(IEnumerable<string> args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Launcher.Run(args.ToList(), null, stdout, stderr);
        return new Result(code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Plays a named script from tests/scripts against a fresh store folder.</summary>
    public static Result Play(string name, string? storeFolder = null)
    {
        storeFolder ??= Directory.CreateTempSubdirectory("atelier-store-").FullName;
        return Run(new[] { "--headless", "--store", storeFolder, "--script", Path.Combine(Folder, name) });
    }
}
