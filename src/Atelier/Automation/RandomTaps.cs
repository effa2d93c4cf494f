using System.Diagnostics;
using Atelier.Engine.Adverts;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using Atelier.Engine.Sound;
using Atelier.Engine.Store;
using Atelier.Engine.Timing;

namespace Atelier.Automation;

/// <summary>Marks a static property of a controller that lists stores to start random-tap runs from.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class RandomTapStartsAttribute : Attribute
{
    internal static IReadOnlyList<IReadOnlyDictionary<string, int>> Find(BehaviourKinds behaviours) =>
        behaviours.SelectMany(k => k.RandomTapStarts)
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
/// and after every save it finishes the game as it was just after the save and the saved store
/// continued from a file in a new game.
/// </summary>
public sealed class RandomTaps(AssetCatalog assets, int seed)
{
    public sealed record Outcome(int Taps, TimeSpan Elapsed, string? Failure, int ControlsHit, int Controls, int Solves = 0)
    {
        public double TapsPerSecond => Taps / Math.Max(Elapsed.TotalSeconds, 1e-9);
    }

    /// <summary>Stores to start from: none, and saves along the room's chain.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, int>> Starts { get; init; } = RandomTapStartsAttribute.Find(assets.Behaviours);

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
        var startsChecked = new HashSet<IReadOnlyDictionary<string, int>>(ReferenceEqualityComparer.Instance);
        while (done < taps && clock.Elapsed < limit)
        {
            var start = Starts[random.Next(Starts.Count)];
            var segment = new Segment(start,
                new AdvertSettings { Fill = random.NextDouble() < 0.2 ? 0 : 0.8, DelaySeconds = 0.5, RewardedSeconds = 2 }, random.Next());
            // Each store the runs start from is itself finished once, as a save would be.
            if (startsChecked.Add(start)) segment.Saves.Add((done, 0, start));
            var game = segment.NewGame(assets);
            var store = (MemoryProgressStore)game.Store;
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
                    segment.Inputs.Add((x, y, gap));
                    failure = (game.Screen?.Controller as IChecksItself)?.BrokenRules(game).FirstOrDefault();
                    if (store.Flushes != flushes)
                    {
                        flushes = store.Flushes;
                        segment.Saves.Add((done + 1, segment.Inputs.Count, new Dictionary<string, int>(store.Values)));
                    }
                }
                catch (Exception e)
                {
                    failure = e.ToString();
                }
                if (failure != null)
                    return new Outcome(done + 1, clock.Elapsed, $"seed {seed}, tap {done + 1}, screen {game.Screen?.Name}: {failure}", hit.Count, CountControls(), Solves);
            }
            if (Solver != null && Winnability(game, segment, done, files!) is { } lost)
                return new Outcome(done, clock.Elapsed, $"seed {seed}, {lost}", hit.Count, CountControls(), Solves);
        }
        return new Outcome(done, clock.Elapsed, null, hit.Count, CountControls(), Solves);
    }

    /// <summary>
    /// One run from a new process: where it started, with which adverts, the taps it made and
    /// the saves among them, enough to play it again up to any of its taps.
    /// </summary>
    private sealed record Segment(IReadOnlyDictionary<string, int> Start, AdvertSettings Adverts, int AdvertSeed)
    {
        public List<(float X, float Y, int Gap)> Inputs { get; } = new();
        public List<(int Tap, int Inputs, IReadOnlyDictionary<string, int> Values)> Saves { get; } = new();

        public Game NewGame(AssetCatalog assets, IProgressStore? store = null)
        {
            if (store == null)
            {
                var memory = new MemoryProgressStore();
                foreach (var (k, v) in Start) memory.SetInt(k, v);
                store = memory;
            }
            var game = new Game(assets, store, new SilentAudio(), new HouseAdverts(Adverts, AdvertSeed));
            game.Start();
            return game;
        }

        /// <summary>The same game played again, tap for tap and frame for frame, up to the end of its first inputs.</summary>
        public Game Replay(AssetCatalog assets, int inputs)
        {
            var game = NewGame(assets);
            for (var i = 0; i < inputs; i++)
            {
                var (x, y, gap) = Inputs[i];
                game.QueueTap(x, y);
                for (var f = 0; f < gap; f++) game.RunFrame();
            }
            return game;
        }
    }

    /// <summary>
    /// The room still winnable: from where the run left the game; and from every save it made,
    /// both in memory (the game as it was just after the save, played again up to there) and
    /// continued from the store file in a new game. The saves are looked at once the run's
    /// segment is over, each from its own new game.
    /// </summary>
    private string? Winnability(Game game, Segment segment, int lastTap, StoreFiles files)
    {
        string? Solve(Game g)
        {
            Solves++;
            try { return Solver!(g); }
            catch (Exception e) { return e.ToString(); }
        }
        if (Solve(game) is { } live) return $"tap {lastTap}: the game as the run left it cannot be finished: {live}";
        foreach (var (tap, inputs, values) in segment.Saves)
        {
            var again = segment.Replay(assets, inputs);
            var replayed = (MemoryProgressStore)again.Store;
            if (values.Any(v => replayed.GetInt(v.Key) != v.Value))
                return $"tap {tap}: the run played again does not save the same store";
            if (Solve(again) is { } m) return $"tap {tap}: the game just after its save cannot be finished: {m}";
            if (Solve(segment.NewGame(assets, files.Write(values))) is { } f)
                return $"tap {tap}: the save it made cannot be finished from its store file: {f}";
        }
        return null;
    }

    /// <summary>A folder of its own for the store files the checks continue from; removed at the end.</summary>
    private sealed class StoreFiles : IDisposable
    {
        // In memory where the system has a memory-backed folder: the check is what a new game
        // reads back from the file, and a save's syncs to a real disk would cost most of the run.
        private readonly DirectoryInfo folder = Directory.Exists("/dev/shm")
            ? Directory.CreateDirectory(Path.Combine("/dev/shm", $"atelier-taps-{Environment.ProcessId}-{Guid.NewGuid():N}"))
            : Directory.CreateTempSubdirectory("atelier-taps-");
        private FileProgressStore? open;

        /// <summary>
        /// Writes the values as a save would and opens the file again as a new process would.
        /// The store given before is closed first: one game at a time holds the folder.
        /// </summary>
        public IProgressStore Write(IReadOnlyDictionary<string, int> values)
        {
            open?.Dispose();
            open = null;
            var path = Path.Combine(folder.FullName, FileProgressStore.FileName);
            if (File.Exists(path)) File.Delete(path);
            using (var writer = new FileProgressStore(folder.FullName, TextWriter.Null))
            {
                foreach (var (k, v) in values) writer.SetInt(k, v);
                writer.Flush();
            }
            return open = new FileProgressStore(folder.FullName, TextWriter.Null);
        }

        public void Dispose()
        {
            open?.Dispose();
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
