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
/// the loaded controller checks its own rules.
/// </summary>
public sealed class RandomTaps(AssetCatalog assets, int seed)
{
    public sealed record Outcome(int Taps, TimeSpan Elapsed, string? Failure, int ControlsHit, int Controls)
    {
        public double TapsPerSecond => Taps / Math.Max(Elapsed.TotalSeconds, 1e-9);
    }

    /// <summary>Stores to start from: none, and saves along the room's chain.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, int>> Starts { get; init; } = RandomTapStartsAttribute.Find();

    public int TapsPerRun { get; init; } = 400;

    public Outcome Run(int taps, TimeSpan limit)
    {
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        var done = 0;
        var hit = new HashSet<string>();
        while (done < taps && clock.Elapsed < limit)
        {
            var store = new MemoryProgressStore();
            foreach (var (k, v) in Starts[random.Next(Starts.Count)]) store.SetInt(k, v);
            var adverts = new HouseAdverts(new AdvertSettings { Fill = random.NextDouble() < 0.2 ? 0 : 0.8, DelaySeconds = 0.5, RewardedSeconds = 2 }, random.Next());
            var game = new Game(assets, store, new SilentAudio(), adverts);
            game.Start();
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
                }
                catch (Exception e)
                {
                    failure = e.ToString();
                }
                if (failure != null)
                    return new Outcome(done + 1, clock.Elapsed, $"seed {seed}, tap {done + 1}, screen {game.Screen?.Name}: {failure}", hit.Count, CountControls());
            }
        }
        return new Outcome(done, clock.Elapsed, null, hit.Count, CountControls());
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
