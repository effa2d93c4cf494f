using Atelier.Automation;
using Atelier.Engine.Adverts;
using Atelier.Engine.Files;
using Atelier.Engine.Layouts;
using Atelier.Engine.Sound;
using Atelier.Engine.Store;
using Atelier.Engine.Timing;
using Atelier.Launch;

namespace Atelier.Fuzzing;

/// <summary>
/// The readers of outside input, each fed one input as the game would be: the progress file, the
/// settings file, a script, a screen layout, a sound recipe and a text file. An input may be
/// refused only the way the game refuses it (bad input, a broken asset, a damaged store kept
/// aside); any other exception, and any broken promise checked here, is a finding. The coverage
/// fuzzer (tools/fuzz.sh) runs these, and the tests replay every finding through them.
/// </summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyList<string> Names = ["store", "settings", "script", "layout", "recipe", "text"];

    /// <summary>Runs one input through a target and says what became of it; throws on a finding.</summary>
    public static string Run(string target, byte[] input) => target switch
    {
        "store" => Store(input),
        "settings" => Settings(input),
        "script" => Script(input),
        "layout" => Layout(input),
        "recipe" => Recipe(input),
        "text" => Text(input),
        _ => throw new ArgumentException($"no fuzz target '{target}' (one of {string.Join(", ", Names)})"),
    };

    /// <summary>A promise of the game that an input broke.</summary>
    public sealed class Finding(string message) : Exception(message);

    private static readonly Lazy<AssetCatalog> Assets = new(() => AssetCatalog.Locate(Behaviours.All));

    /// <summary>A folder of this process's own for the files a target writes, in memory where the system has it.</summary>
    private static readonly Lazy<string> Scratch = new(() =>
    {
        var top = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        var dir = Path.Combine(top, $"atelier-fuzz-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        };
        return dir;
    });

    private static string FreshFolder(string name)
    {
        var dir = Path.Combine(Scratch.Value, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The progress file: whatever it holds, the store opens (a damaged file kept aside), every
    /// key reads, and what is then saved reads back the same in a new game, from a file that
    /// is no longer damaged.
    /// </summary>
    private static string Store(byte[] input)
    {
        var folder = FreshFolder("store");
        File.WriteAllBytes(Path.Combine(folder, FileProgressStore.FileName), input);
        var values = new int[21];
        using (var store = new FileProgressStore(folder, TextWriter.Null))
        {
            for (var i = 0; i < values.Length; i++)
            {
                values[i] = store.GetInt($"saved{i}") ^ (i * 7919 + 1);
                store.SetInt($"saved{i}", values[i]);
            }
            if (store.Flush() != SaveOutcome.Saved) throw new Finding("a save into a sound folder failed");
        }
        bool damaged;
        using (var store = new FileProgressStore(folder, TextWriter.Null)) damaged = store.KeptAside != null;
        using var again = new FileProgressStore(folder, TextWriter.Null);
        if (again.KeptAside != null) throw new Finding("the file the store had just saved was read back as damaged");
        for (var i = 0; i < values.Length; i++)
            if (again.GetInt($"saved{i}") != values[i]) throw new Finding($"saved{i} read back as {again.GetInt($"saved{i}")}, not the {values[i]} saved");
        return damaged ? "kept aside as damaged, saved anew" : "read and saved";
    }

    /// <summary>The settings file: read into settings or refused as bad input.</summary>
    private static string Settings(byte[] input)
    {
        var path = Path.Combine(FreshFolder("settings"), "settings.json");
        File.WriteAllBytes(path, input);
        try { SettingsFile.Load(path); }
        catch (UsageException e) { return Refused(e.Message); }
        return "read";
    }

    /// <summary>A script: refused as bad input, or played on a new game (at most 600 frames of it) to its end or to a failed expectation.</summary>
    private static string Script(byte[] input)
    {
        var path = Path.Combine(FreshFolder("script"), "fuzz.script");
        File.WriteAllBytes(path, input);
        Automation.Script script;
        try { script = Automation.Script.Load(path, Assets.Value); }
        catch (UsageException e) { return Refused(e.Message); }
        var game = NewGame(Assets.Value);
        var frames = 600;
        try
        {
            foreach (var step in new ScriptRunner(script, game).Run())
            {
                if (step is not HostStep.RunFrames f) continue;
                for (var i = 0; i < f.Count && frames > 0; i++, frames--) game.RunFrame();
                if (frames == 0) break;
            }
        }
        catch (ScriptFailure e) { return $"played to a failed expectation: {Refused(e.Message)}"; }
        return $"played {600 - frames} frames";
    }

    /// <summary>
    /// A screen layout, in place of the title's or the room's (as its screen line says): every
    /// fault found at load, or a screen that plays: a game started on it and tapped at random,
    /// as the input decides, never fails.
    /// </summary>
    private static string Layout(byte[] input)
    {
        var room = System.Text.Encoding.UTF8.GetString(input).Contains("screen gamegamen", StringComparison.Ordinal);
        var root = AssetsWith(Path.Combine("screens", (room ? "gamegamen" : "taitlegamen") + ".layout"), input);
        return Play(root, input);
    }

    /// <summary>A language's file, in place of the Japanese one: refused at load with its line and key, or the game plays.</summary>
    private static string Text(byte[] input) => Play(AssetsWith(Path.Combine("text", "ja.txt"), input), input);

    /// <summary>
    /// A sound recipe: refused with its line, or every take (and a tune's opening) is made within
    /// the bounds a recipe is held to, every sample a number; one set to a peak stays within it.
    /// (A sound set to its role's loudness may pass full scale, a deep hum most of all, as the ear
    /// weighs it little: the mixer's limiter takes it back under full scale.)
    /// </summary>
    private static string Recipe(byte[] input)
    {
        var root = AssetsWith(Path.Combine("sounds", "fuzz.sound"), input);
        SoundRecipe recipe;
        try { recipe = new AssetCatalog(root, Behaviours.All).Recipe("fuzz"); }
        catch (RecipeException e) { return Refused(e.Message); }
        catch (LayoutException e) { return Refused(e.Faults); }
        var held = 0L;
        var most = recipe.Role == null ? 1 + 1e-5f : float.MaxValue;
        for (var take = 0; take < recipe.Takes; take++)
        {
            // a one-off take at its level, or a tune's one turn as heard once it has gone round
            var samples = recipe.Render(take);
            held += samples.Frames;
            if (recipe.TakeLength(take) > RecipeBounds.LongestSound) throw new Finding($"take {take + 1} lasts {recipe.TakeLength(take)} s");
            foreach (var channel in samples.IsMono ? [samples.Left] : new[] { samples.Left, samples.Right })
                foreach (var s in channel)
                    if (!float.IsFinite(s) || Math.Abs(s) > most) throw new Finding($"take {take + 1} holds the sample {s}");
        }
        if (held > RecipeBounds.LongestSound * SoundRecipe.SampleRate + recipe.Takes) throw new Finding($"the takes hold {held} samples");
        if (recipe.Loop)
        {
            // a tune's first blocks as it starts from silence, read from its score
            var cursor = recipe.PlayTune();
            var left = new float[4096];
            var right = new float[4096];
            for (var block = 0; block < 8; block++)
            {
                cursor.Read(left, right);
                foreach (var s in left.Concat(right))
                    if (!float.IsFinite(s) || Math.Abs(s) > most) throw new Finding($"the opening holds the sample {s}");
            }
        }
        return $"made {recipe.Takes} take(s), {held / (double)SoundRecipe.SampleRate:F2} s";
    }

    /// <summary>A copy of the game's assets with one file replaced (the rest linked, so a copy costs little).</summary>
    private static string AssetsWith(string relative, byte[] content)
    {
        var root = FreshFolder("assets");
        var real = Assets.Value.Root;
        foreach (var dir in new[] { "screens", "sounds", "text", "pictures", "fonts" })
        {
            var from = Path.Combine(real, dir);
            if (!Directory.Exists(from)) continue;
            if (!relative.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Directory.CreateSymbolicLink(Path.Combine(root, dir), from);
                continue;
            }
            Directory.CreateDirectory(Path.Combine(root, dir));
            foreach (var file in Directory.GetFiles(from))
                File.CreateSymbolicLink(Path.Combine(root, dir, Path.GetFileName(file)), file);
        }
        var target = Path.Combine(root, relative);
        File.Delete(target);
        File.WriteAllBytes(target, content);
        return root;
    }

    /// <summary>Loads every screen of the assets and, when they load, plays a game on them: a few dozen taps the input's bytes choose.</summary>
    private static string Play(string root, byte[] input)
    {
        AssetCatalog assets;
        try
        {
            assets = new AssetCatalog(root, Behaviours.All);
            foreach (var name in assets.ScreenNames) assets.Screen(name);
            if (assets.RoleFaults() is { Count: > 0 } roles) throw new LayoutException(roles);
        }
        catch (LayoutException e) { return Refused(e.Faults); }
        catch (RecipeException e) { return Refused(e.Message); }
        var game = NewGame(assets);
        var random = new Random(Hash(input));
        for (var tap = 0; tap < 40; tap++)
        {
            var controls = game.Screen!.ShowingControls;
            if (controls.Count > 0 && random.Next(4) > 0)
            {
                var c = controls[random.Next(controls.Count)];
                game.QueueTap(c.Rect.CenterX, c.Rect.CenterY);
            }
            else game.QueueTap((float)random.NextDouble() * game.Screen.Layout.Width, (float)random.NextDouble() * game.Screen.Layout.Height);
            var gap = random.Next(10) < 7 ? 1 : random.Next(2, 40);
            for (var f = 0; f < gap; f++) game.RunFrame();
        }
        return $"played 40 taps, {game.FrameNumber} frames, on {game.Screen!.Name}";
    }

    private static Game NewGame(AssetCatalog assets)
    {
        var game = new Game(assets, new MemoryProgressStore(), new SilentAudio(),
            new HouseAdverts(new AdvertSettings { Fill = 0.8, DelaySeconds = 0.5, RewardedSeconds = 2 }));
        game.Start();
        return game;
    }

    /// <summary>The same input always taps the same way.</summary>
    private static int Hash(byte[] input)
    {
        var h = 2166136261u;
        foreach (var b in input) h = (h ^ b) * 16777619u;
        return unchecked((int)h);
    }

    /// <summary>A message the game prints quotes the input cut short, so it stays a line a player can read.</summary>
    private static string Refused(string message)
    {
        if (message.Length > 1000) throw new Finding($"a message of {message.Length} characters: {Quote.Excerpt(message, 200)}");
        return "refused: " + Quote.OneLine(message);
    }

    private static string Refused(IReadOnlyList<LayoutFault> faults)
    {
        foreach (var f in faults) Refused(f.ToString());
        return $"refused with {faults.Count} fault(s), the first {Quote.OneLine(faults[0].ToString())}";
    }
}
