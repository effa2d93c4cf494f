using System.Diagnostics;

namespace Atelier.Platform.Automation;

/// <summary>Marks a static property of the game that lists stores to start random-tap runs from.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class RandomTapStartsAttribute : Attribute
{
    internal static IReadOnlyList<IReadOnlyDictionary<string, int>> Find() =>
        typeof(RandomTapStartsAttribute).Assembly.GetTypes()
            .SelectMany(t => t.GetProperties(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            .Where(p => p.IsDefined(typeof(RandomTapStartsAttribute), false))
            .Select(p => (IReadOnlyList<IReadOnlyDictionary<string, int>>)p.GetValue(null)!)
            .FirstOrDefault() ?? new[] { new Dictionary<string, int>() };
}

/// <summary>A controller that can say which of its rules its state breaks right now.</summary>
public interface IChecksItself
{
    IEnumerable<string> BrokenRules(Game game);
}

/// <summary>
/// Taps the game at random, bounded in count and time and reproducible from its seed: mostly a
/// random point of a random showing control, sometimes any point of the canvas (advert panels'
/// close controls included), with random gaps of game frames. Every few hundred taps it starts
/// over as a new process, from an empty store or from a save at a random stage, so the title,
/// the room, its close-ups, adverts, saves and the ending all get their share. After every step
/// the loaded controller checks its own rules. With a <see cref="Solver"/>, the room must also
/// stay winnable: at the end of every run the solver finishes the game from where it was left,
/// and every store a save wrote is continued in a new game, from memory and from a store file,
/// and finished too.
/// </summary>
public sealed class RandomTaps(AssetCatalog assets, int seed)
{
    public sealed record Outcome(int Taps, TimeSpan Elapsed, string? Failure, int ControlsHit, int Controls, int Solves = 0)
    {
        public double TapsPerSecond => Taps / Math.Max(Elapsed.TotalSeconds, 1e-9);
    }

    /// <summary>Stores to start from: none, and saves along the room's chain.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, int>> Starts { get; init; } = RandomTapStartsAttribute.Find();

    public int TapsPerRun { get; init; } = 400;

    /// <summary>Plays a game to its end and says why it could not, or null when it did.</summary>
    public Func<Game, string?>? Solver { get; init; }

    /// <summary>How many times the solver finished a game.</summary>
    public int Solves { get; private set; }

    public Outcome Run(int taps, TimeSpan limit)
    {
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        var done = 0;
        var hit = new HashSet<string>();
        using var files = Solver != null ? new StoreFiles() : null;
        while (done < taps && clock.Elapsed < limit)
        {
            var store = new MemoryProgressStore();
            foreach (var (k, v) in Starts[random.Next(Starts.Count)]) store.SetInt(k, v);
            var advertSettings = new AdvertSettings { Fill = random.NextDouble() < 0.2 ? 0 : 0.8, DelaySeconds = 0.5, RewardedSeconds = 2 };
            var game = new Game(assets, store, new SilentAudio(), new HouseAdverts(advertSettings, random.Next()));
            game.Start();
            // The stores this run's saves wrote, each with the tap that wrote it, to be finished
            // once the run is over (a second game now would share the process with this one).
            var saves = new List<(int Tap, IReadOnlyDictionary<string, int> Values)> { (done, new Dictionary<string, int>(store.Values)) };
            var flushes = store.Flushes;
            var run = Math.Min(TapsPerRun, taps - done);
            for (var i = 0; i < run; i++, done++)
            {
                string? failure;
                try
                {
                    var (x, y) = Point(game, random);
                    if (game.Layers.HitTest(x, y) is { IsControl: true, Layer: ScreenLayer.LayerName } control)
                        hit.Add(game.Screen!.Name + "/" + control.Name);
                    game.QueueTap(x, y);
                    var gap = random.Next(100) switch { < 60 => 1, < 90 => random.Next(2, 16), < 99 => random.Next(16, 90), _ => 200 };
                    for (var f = 0; f < gap; f++) game.RunFrame();
                    failure = (game.Screen?.Controller as IChecksItself)?.BrokenRules(game).FirstOrDefault();
                    if (store.Flushes != flushes)
                    {
                        flushes = store.Flushes;
                        saves.Add((done + 1, new Dictionary<string, int>(store.Values)));
                    }
                }
                catch (Exception e)
                {
                    failure = e.ToString();
                }
                if (failure != null)
                    return new Outcome(done + 1, clock.Elapsed, $"seed {seed}, tap {done + 1}, screen {game.Screen?.Name}: {failure}", hit.Count, CountControls(), Solves);
            }
            if (Solver != null && Winnability(game, saves, advertSettings, files!) is { } lost)
                return new Outcome(done, clock.Elapsed, $"seed {seed}, {lost}", hit.Count, CountControls(), Solves);
        }
        return new Outcome(done, clock.Elapsed, null, hit.Count, CountControls(), Solves);
    }

    /// <summary>
    /// The room still winnable: from where the run left the game, and from every store a save
    /// wrote (the run's first store too), continued in a new game from memory and from a file.
    /// </summary>
    private string? Winnability(Game game, List<(int Tap, IReadOnlyDictionary<string, int> Values)> saves, AdvertSettings adverts, StoreFiles files)
    {
        var lastTap = saves[^1].Tap;
        string? Solve(Game g)
        {
            Solves++;
            try { return Solver!(g); }
            catch (Exception e) { return e.ToString(); }
        }
        if (Solve(game) is { } live) return $"tap {lastTap}..: the game as the run left it cannot be finished: {live}";
        foreach (var (tap, values) in saves)
        {
            var memory = new MemoryProgressStore();
            foreach (var (k, v) in values) memory.SetInt(k, v);
            var fromMemory = new Game(assets, memory, new SilentAudio(), new HouseAdverts(adverts, tap));
            fromMemory.Start();
            if (Solve(fromMemory) is { } m) return $"tap {tap}: the save it made cannot be finished in a new game: {m}";
            var fromFile = new Game(assets, files.Write(values), new SilentAudio(), new HouseAdverts(adverts, tap));
            fromFile.Start();
            if (Solve(fromFile) is { } f) return $"tap {tap}: the save it made cannot be finished from its store file: {f}";
        }
        return null;
    }

    /// <summary>A folder of its own for the store files the checks continue from; removed at the end.</summary>
    private sealed class StoreFiles : IDisposable
    {
        private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("atelier-taps-");

        /// <summary>Writes the values as a save would and opens the file again as a new process would.</summary>
        public IProgressStore Write(IReadOnlyDictionary<string, int> values)
        {
            var path = Path.Combine(folder.FullName, FileProgressStore.FileName);
            if (File.Exists(path)) File.Delete(path);
            var writer = new FileProgressStore(folder.FullName, TextWriter.Null);
            foreach (var (k, v) in values) writer.SetInt(k, v);
            writer.Flush();
            return new FileProgressStore(folder.FullName, TextWriter.Null);
        }

        public void Dispose()
        {
            try { folder.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private int CountControls() =>
        assets.ScreenNames.Sum(n => assets.Screen(n).Elements.Count(e => e.Taps.Count > 0 || e.ToggleGroup != null));

    private static (float X, float Y) Point(Game game, Random random)
    {
        var screen = game.Screen!;
        var controls = game.Layers.ControlsInSight();
        // On the advert panel, a quarter of the taps aim at its one control; on a screen, most do.
        var aimed = game.Layers.Advert.IsUp ? random.Next(4) == 0 : random.Next(10) < 8;
        if (aimed && controls.Count > 0)
        {
            var c = controls[random.Next(controls.Count)];
            if (c.Element == null) return (c.X, c.Y);
            return (c.Rect.X + (float)random.NextDouble() * c.Rect.W, c.Rect.Y + (float)random.NextDouble() * c.Rect.H);
        }
        return ((float)random.NextDouble() * screen.Layout.Width, (float)random.NextDouble() * screen.Layout.Height);
    }
}
