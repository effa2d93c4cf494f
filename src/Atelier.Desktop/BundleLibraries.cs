using System.Runtime.InteropServices;

namespace Atelier.Desktop;

/// <summary>
/// In the macOS bundle the native libraries (SDL, Skia) sit in Contents/Frameworks, where macOS
/// expects a bundle's libraries to be (and signs and checks them as such), not beside the
/// program in Contents/MacOS where .NET looks for them. The bindings are told where they are
/// before anything loads them; the bundle's own copies come first, ahead of any the system may have.
/// </summary>
public static class BundleLibraries
{
    /// <summary>The Frameworks folder of the bundle the program runs in; null outside one.</summary>
    public static string? FrameworksOf(string programFolder)
    {
        var macOS = new DirectoryInfo(Path.TrimEndingDirectorySeparator(programFolder));
        if (macOS.Name != "MacOS" || macOS.Parent is not { Name: "Contents" } contents) return null;
        return Path.Combine(contents.FullName, "Frameworks");
    }

    /// <summary>The files a library's import name may stand for: SDL3 is libSDL3.dylib, libSkiaSharp is libSkiaSharp.dylib.</summary>
    public static IEnumerable<string> FileNames(string importName)
    {
        var name = importName.EndsWith(".dylib", StringComparison.Ordinal) ? importName[..^6] : importName;
        yield return name + ".dylib";
        if (!name.StartsWith("lib", StringComparison.Ordinal)) yield return "lib" + name + ".dylib";
    }

    public static void Register()
    {
        if (!OperatingSystem.IsMacOS() || FrameworksOf(AppContext.BaseDirectory) is not { } frameworks) return;
        foreach (var assembly in new[] { typeof(SDL.SDL3).Assembly, typeof(SkiaSharp.SKObject).Assembly, typeof(HarfBuzzSharp.Blob).Assembly })
        {
            try { NativeLibrary.SetDllImportResolver(assembly, (name, _, _) => Load(frameworks, name)); }
            catch (InvalidOperationException) { } // the binding resolves its own libraries
        }
    }

    private static nint Load(string frameworks, string importName)
    {
        foreach (var file in FileNames(importName))
        {
            var path = Path.Combine(frameworks, file);
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out var handle)) return handle;
        }
        return 0; // not one of the bundle's: the usual search goes on
    }
}
