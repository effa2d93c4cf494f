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
    private readonly Task worker;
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

    /// <summary>Whether every one of these is on the card at exactly its size.</summary>
    public bool HasAll(IEnumerable<PictureRequest> requests) => requests.All(textures.ContainsKey);

    /// <summary>Whether each of these has some texture to draw, if only one of an older size.</summary>
    public bool HasSomethingFor(IEnumerable<PictureRequest> requests) => requests.All(r => textures.ContainsKey(r) || newest.ContainsKey(r.Picture));

    /// <summary>The texture for a picture at a size, or the newest one of another size while that is made.</summary>
    public PictureTexture? Get(string picture, int width, int height) =>
        textures.GetValueOrDefault(new PictureRequest(picture, width, height)) ?? newest.GetValueOrDefault(picture);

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
            Upload(TimeSpan.MaxValue);
            if (HasAll(requests)) break;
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
        await foreach (var (gen, items) in batches.Reader.ReadAllAsync())
        {
            if (gen != generation) continue;
            Parallel.ForEach(items, options, request =>
            {
                if (gen != generation) return;
                try
                {
                    var source = Source(request.Picture);
                    var pixels = cache.TryRead(source.Hash, request.Width, request.Height);
                    var fresh = pixels == null;
                    pixels ??= source.Parsed.Render(request.Width, request.Height);
                    ready.Enqueue((gen, request, RasterImage.Trimmed(request.Width, request.Height, pixels)));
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
        batches.Writer.TryComplete();
        try { worker.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        foreach (var t in textures.Values) Unload(t);
        textures.Clear();
        newest.Clear();
    }
}
