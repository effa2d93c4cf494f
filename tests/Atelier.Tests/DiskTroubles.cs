using System.Diagnostics;
using System.Runtime.Versioning;

namespace Atelier.Tests;

// Use these to run the game's program with its disk taken away (read-only, full, someone else's):
// DiskTroubleFact skips a test, saying why, where this machine cannot set the trouble up.
/// <summary>The ways a test can take the disk away from the game's program.</summary>
public enum DiskTrouble
{
    /// <summary>The store folder bind-mounted read-only in a mount namespace of the program's own.</summary>
    ReadOnly,
    /// <summary>The store folder a tiny tmpfs, filled to the last block before the game starts.</summary>
    Full,
    /// <summary>The store folder belongs to someone else: the program runs as an unprivileged user (or the folder is made read-only to this one).</summary>
    NotAllowed,
}

/// <summary>
/// A test that needs a <see cref="DiskTrouble"/>: skipped, with the reason, on a machine where it
/// cannot be set up (no mount namespaces, no unprivileged user that can run the program).
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class DiskTroubleFactAttribute : FactAttribute
{
    public DiskTroubleFactAttribute(DiskTrouble trouble)
    {
        if (Troubles.WhyNot(trouble) is { } why) Skip = why;
    }
}

/// <summary>Wraps the program in the commands that make each trouble.</summary>
// Folder modes, bind mounts and other users: these troubles are set up the Linux way.
[SupportedOSPlatform("linux")]
public static class Troubles
{
    public static bool IsRoot => Environment.UserName == "root" || Run("id", "-u").Output.Trim() == "0";

    private static readonly Dictionary<DiskTrouble, string?> Probed = new();

    /// <summary>Why this trouble cannot be set up here, or null when it can.</summary>
    public static string? WhyNot(DiskTrouble trouble)
    {
        if (!OperatingSystem.IsLinux()) return "the disk troubles are set up with Linux mount namespaces and users";
        lock (Probed)
        {
            if (Probed.TryGetValue(trouble, out var why)) return why;
            var folder = Directory.CreateTempSubdirectory("atelier-probe-").FullName;
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
            var probe = Wrap(trouble, folder, null, trouble == DiskTrouble.NotAllowed ? new[] { "dotnet", "exec", Executable.Path, "--help" } : new[] { "true" });
            var r = Run(probe[0], probe.Skip(1).ToArray());
            why = r.Code == 0 ? null : $"{trouble} cannot be set up on this machine ({string.Join(' ', probe.Take(3))}… exits {r.Code}: {r.Errors.Trim()})";
            Probed[trouble] = why;
            return why;
        }
    }

    /// <summary>
    /// The command line that runs <paramref name="command"/> with the trouble on <paramref name="folder"/>.
    /// For a full disk the folder's files before the run come from, and its listing and progress
    /// file after it go to, <paramref name="outside"/>: the tmpfs vanishes with the namespace.
    /// </summary>
    public static string[] Wrap(DiskTrouble trouble, string folder, string? outside, string[] command)
    {
        var namespaceOf = IsRoot ? new[] { "unshare", "-m" } : new[] { "unshare", "-r", "-m" };
        switch (trouble)
        {
            case DiskTrouble.ReadOnly:
                return namespaceOf.Concat(new[] { "sh", "-c", """mount --bind "$0" "$0" && mount -o remount,bind,ro "$0" && exec "$@" """, folder }).Concat(command).ToArray();
            case DiskTrouble.Full:
                const string full = """
                    d=$0; out=$1; shift
                    mount -t tmpfs -o size=64k tmpfs "$d" || exit 97
                    [ -z "$out" ] || cp -a "$out/before/." "$d/"
                    dd if=/dev/zero of="$d/filler" bs=4096 2>/dev/null
                    "$@"; rc=$?
                    [ -z "$out" ] || { ls -A "$d" > "$out/after.txt"; cp "$d/progress.json" "$out/after.json" 2>/dev/null; }
                    exit $rc
                    """;
                return namespaceOf.Concat(new[] { "sh", "-c", full, folder, outside ?? "" }).Concat(command).ToArray();
            default:
                // Root writes everywhere, so the program runs as nobody; anyone else is stopped by the folder's mode.
                if (!IsRoot)
                {
                    File.SetUnixFileMode(folder, (UnixFileMode)0b101_101_101);
                    return command;
                }
                return new[] { "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--", "env", "HOME=/tmp" }.Concat(command).ToArray();
        }
    }

    public static (int Code, string Output, string Errors) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) p.Kill(true);
            return (p.ExitCode, output.Result, errors.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (127, "", e.Message);
        }
    }
}
