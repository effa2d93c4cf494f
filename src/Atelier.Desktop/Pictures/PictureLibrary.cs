using System.Collections.Concurrent;
using System.Threading.Channels;
using Atelier.Desktop.Window;
using Atelier.Platform;
using Raylib_cs;

namespace Atelier.Desktop.Pictures;

/// <summary>A picture on the graphics card, with where its kept box lies in the full picture.</summary>
public sealed record PictureTexture(PictureRequest Request, Texture2D Texture, RasterImage Box)
{
    public bool IsEmpty => Box.IsEmpty;
}

/// <summary>
/// Every picture the screens show, rasterised at the size the window needs. Worker threads read,
/// rasterise (in parallel) or fetch from the disk cache; the main thread, which owns the
/// graphics context, turns the results into textures a few at a time between input polls.
/// Wants come in batches, taken in order: the screen in sight first, then the others.
/// A resize starts a new generation; textures of the old size stay in use until their
/// replacements arrive, so the window never shows a hole.
/// </summary>
public sealed class PictureLibrary : IDisposable
{
    /// <summary>Drawn over an inventory slot whose toggle shows it selected.</summary>
    public const string SelectedPicture = "ui/selected.svg";

    private readonly AssetCatalog assets;
    private readonly RasterCache cache;
    private readonly ConcurrentDictionary<string, Lazy<PictureSource>> sources = new();
    private readonly ConcurrentQueue<(int Generation, PictureRequest Request, RasterImage Image)> ready = new();
    private readonly ConcurrentQueue<AssetProblem> problems = new();
    private readonly Channel<(int Generation, PictureRequest[] Items)> batches = Channel.CreateUnbounded<(int, PictureRequest[])>();
    private readonly SemaphoreSlim arrived = new(0);
    private readonly Dictionary<PictureRequest, PictureTexture> textures = new();
    private readonly Dictionary<string, PictureTexture> newest = new();
    private readonly HashSet<PictureRequest> requested = new();
    private readonly List<string> installed = new();
    private readonly Task worker;
    private readonly ManualResetEventSlim laterBatches = new(false);
    private HashSet<PictureRequest> wanted = new();
    private volatile int generation;

    public PictureLibrary(AssetCatalog assets, RasterCache cache)
    {
        this.assets = assets;
        this.cache = cache;
        worker = Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Bumped whenever a texture arrives, so the window knows to draw again.</summary>
    public int Version { get; private set; }

    public int TextureCount => textures.Count;
    public long TextureBytes => textures.Values.Sum(t => (long)t.Box.Width * t.Box.Height * 4);
    public long FullBytes => textures.Values.Sum(t => (long)t.Box.FullWidth * t.Box.FullHeight * 4);

    /// <summary>What a screen shows at a scale: each picture of each element at that element's size.</summary>
    public static IEnumerable<PictureRequest> For(ScreenSpec spec, Letterbox box)
    {
        foreach (var e in spec.Elements)
        {
            var (w, h) = box.PixelSize(e.Rect);
            foreach (var p in e.Pictures) yield return new PictureRequest(p, w, h);
            if (e.ToggleGroup != null) yield return new PictureRequest(SelectedPicture, w, h);
        }
    }

    /// <summary>
    /// Replaces what is wanted: the batches are worked through in order, each in parallel.
    /// Pictures already on the card at their size are not made again.
    /// </summary>
    public void Want(IReadOnlyList<IEnumerable<PictureRequest>> inOrder)
    {
        var gen = ++generation;
        wanted = inOrder.SelectMany(b => b).ToHashSet();
        // The workers drop work of an older generation, so whatever is still missing is asked again.
        requested.Clear();
        foreach (var batch in inOrder)
        {
            var items = batch.Distinct().Where(r => !textures.ContainsKey(r) && requested.Add(r)).ToArray();
            if (items.Length > 0) batches.Writer.TryWrite((gen, items));
        }
    }

    /// <summary>Lets the batches after the first go ahead: called once the window shows its first frame.</summary>
    public void ReleaseLaterBatches() => laterBatches.Set();

    /// <summary>Whether every one of these is on the card at exactly its size.</summary>
    public bool HasAll(IEnumerable<PictureRequest> requests) => requests.All(textures.ContainsKey);

    /// <summary>Whether each of these has some texture to draw, if only one of an older size.</summary>
    public bool HasSomethingFor(IEnumerable<PictureRequest> requests) => requests.All(r => textures.ContainsKey(r) || newest.ContainsKey(r.Picture));

    /// <summary>The texture for a picture at a size, or the newest one of another size while that is made.</summary>
    public PictureTexture? Get(string picture, int width, int height) =>
        textures.GetValueOrDefault(new PictureRequest(picture, width, height)) ?? newest.GetValueOrDefault(picture);

    /// <summary>Whether any of these pictures got a texture since the last call.</summary>
    public bool TakeInstalled(IReadOnlySet<string> pictures)
    {
        var any = installed.Any(pictures.Contains);
        installed.Clear();
        return any;
    }

    /// <summary>
    /// Reads these pictures, and parses those the disk cache has no size of, on worker threads,
    /// before the window even knows the size it needs them at.
    /// </summary>
    public void ReadAhead(IEnumerable<string> names)
    {
        foreach (var name in names.Distinct())
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                try
                {
                    var source = Source(name);
                    if (!cache.HasAnyFor(source.Hash)) _ = source.Parsed;
                }
                catch (AssetProblem)
                {
                    // Reported when the picture itself is made.
                }
            }, null);
        }
    }

    /// <summary>A fault found by the workers, if any: the window stops on it.</summary>
    public AssetProblem? TakeProblem() => problems.TryDequeue(out var p) ? p : null;

    /// <summary>Turns finished pictures into textures until the time is up (main thread).</summary>
    public void Upload(TimeSpan budget)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (ready.TryDequeue(out var item))
        {
            Install(item.Generation, item.Request, item.Image);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= budget) break;
        }
    }

    /// <summary>Waits, uploading as they come, until these are all on the card (main thread).</summary>
    public void WaitFor(IReadOnlyCollection<PictureRequest> requests, TimeSpan timeout)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!HasAll(requests) && problems.IsEmpty)
        {
            // One at a time: the pictures of later batches queue up behind these.
            if (ready.TryDequeue(out var item))
            {
                Install(item.Generation, item.Request, item.Image);
                continue;
            }
            var left = timeout - System.Diagnostics.Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero) break;
            arrived.Wait(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
    }

    private void Install(int gen, PictureRequest request, RasterImage image)
    {
        if (!wanted.Contains(request) || textures.ContainsKey(request)) return;
        var texture = default(Texture2D);
        if (!image.IsEmpty)
        {
            unsafe
            {
                fixed (byte* pixels = image.Pixels)
                {
                    var img = new Image { Data = pixels, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    texture = Raylib.LoadTextureFromImage(img);
                }
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
        // The pixels now live on the card; only the box is kept.
        var entry = new PictureTexture(request, texture, image with { Pixels = Array.Empty<byte>() });
        textures[request] = entry;
        newest[request.Picture] = entry;
        installed.Add(request.Picture);
        Version++;
        if (gen != generation) return;
        // Sizes of this picture that the window no longer needs go once a current one is in.
        foreach (var old in textures.Keys.Where(k => k.Picture == request.Picture && !wanted.Contains(k)).ToList())
        {
            Unload(textures[old]);
            textures.Remove(old);
        }
    }

    private static void Unload(PictureTexture t)
    {
        if (!t.IsEmpty) Raylib.UnloadTexture(t.Texture);
    }

    private async Task Work()
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
        var lastGeneration = 0;
        await foreach (var (gen, items) in batches.Reader.ReadAllAsync())
        {
            if (gen != generation) continue;
            // The first batch of a generation is the screen in sight; the rest wait until the
            // window has shown its first frame, so that they do not compete with it.
            if (gen == lastGeneration) laterBatches.Wait();
            lastGeneration = gen;
            Parallel.ForEach(items, options, request =>
            {
                if (gen != generation) return;
                try
                {
                    var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    var source = Source(request.Picture);
                    var t1 = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    var pixels = cache.TryRead(source.Hash, request.Width, request.Height);
                    var fresh = pixels == null;
                    pixels ??= source.Parsed.Render(request.Width, request.Height);
                    var t2 = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    var img = RasterImage.Trimmed(request.Width, request.Height, pixels);
                    var t3 = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (Environment.GetEnvironmentVariable("ATELIER_PHASES") == "1" && request.Picture.StartsWith("title")) Console.Error.WriteLine($"raster {request} src {t1:F0} px {t2:F0} trim {t3:F0} fresh {fresh} at {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0}");
                    ready.Enqueue((gen, request, img));
                    arrived.Release();
                    // Written after the window has the picture, so the cache never slows a frame.
                    if (fresh) cache.Write(source.Hash, request.Width, request.Height, pixels);
                }
                catch (AssetProblem p)
                {
                    problems.Enqueue(p);
                    arrived.Release();
                }
            });
        }
    }

    private PictureSource Source(string picture) =>
        sources.GetOrAdd(picture, p => new Lazy<PictureSource>(() =>
        {
            var path = assets.PicturePath(p);
            var name = AssetProblem.Describe(assets.Root, path);
            if (!File.Exists(path)) throw new AssetProblem(name, "the picture does not exist");
            return new PictureSource(p, path, name);
        })).Value;

    public void Dispose()
    {
        generation = -1;
        laterBatches.Set();
        batches.Writer.TryComplete();
        try { worker.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        foreach (var t in textures.Values) Unload(t);
        textures.Clear();
        newest.Clear();
    }
}
