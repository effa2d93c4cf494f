using System.Collections.Concurrent;
using System.Threading.Channels;
using Atelier.Engine.Layouts;
using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Pictures;

/// <summary>
/// Every picture the screens show, at the size the window needs, in three tiers:
/// <list type="bullet">
/// <item>on disk, as PNG in the <see cref="RasterCache"/>, made once per picture and size;</item>
/// <item>in memory, as that PNG: worker threads prepare every picture of every screen in the
/// background (rasterising in parallel where the disk has none), the screen in sight first.
/// A picture rasterised for the window (in sight, or before the first frame) goes to the card
/// as it was drawn; its PNG is encoded for the disk afterwards, once the first frame is shown;</item>
/// <item>on the graphics card, as textures (<see cref="CardTextures"/>), for what is in sight
/// and, within a budget, what was in sight lately. A picture that comes into sight is decoded on
/// a worker and uploaded by the main thread, which owns the graphics context, a few at a time
/// between input polls.</item>
/// </list>
/// A resize starts a new generation at the new size; textures of the old size stay in use,
/// stretched, until their replacements arrive, so the window never shows a hole. Only the
/// current size is kept: the PNGs of other sizes go at once, their textures once replaced or
/// out of sight.
/// </summary>
public sealed class PictureLibrary : IDisposable
{
    private readonly AssetCatalog assets;
    private readonly RasterCache cache;
    private readonly ConcurrentDictionary<string, Lazy<PictureSource>> sources = new();
    private readonly ConcurrentDictionary<PictureRequest, Lazy<Made>> prepared = new();
    private readonly ConcurrentDictionary<PictureRequest, byte> inSightNow = new();
    private readonly Channel<(PictureRequest Request, string Hash, Made Made)> toEncode = Channel.CreateUnbounded<(PictureRequest, string, Made)>();
    private readonly ConcurrentQueue<(PictureRequest Request, RasterImage Image)> decoded = new();
    private readonly ConcurrentQueue<AssetProblem> problems = new();
    private readonly Channel<(int Generation, PictureRequest[] Items)> batches = Channel.CreateUnbounded<(int, PictureRequest[])>();
    private readonly SemaphoreSlim arrived = new(0);
    private readonly ManualResetEventSlim laterBatches = new(false);
    private readonly Task worker;
    private readonly Task encoder;

    // The main thread's side.
    private readonly CardTextures card = new();
    private readonly HashSet<PictureRequest> decoding = new();
    private HashSet<PictureRequest> wanted = new();
    private volatile int generation;

    /// <summary>A picture made at its size: its PNG, or, freshly rasterised and not yet encoded, its pixels (straight RGBA).</summary>
    private sealed class Made
    {
        private volatile byte[]? png;
        private volatile byte[]? pixels;

        public static Made OfPng(byte[] png) => new() { png = png };
        public static Made OfPixels(byte[] pixels) => new() { pixels = pixels };

        public byte[]? Png => png;
        public byte[]? Pixels => pixels;

        /// <summary>The PNG is made: the pixels are let go (a reader that took them first may still use them).</summary>
        public void Encoded(byte[] bytes)
        {
            png = bytes;
            pixels = null;
        }
    }

    public PictureLibrary(AssetCatalog assets, RasterCache cache)
    {
        this.assets = assets;
        this.cache = cache;
        worker = Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        encoder = Task.Factory.StartNew(Encode, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Whether nothing has been asked for yet.</summary>
    public bool WantsNothing => wanted.Count == 0;

    /// <summary>Whether decoded pictures wait to be uploaded.</summary>
    public bool HasUploads => !decoded.IsEmpty;

    /// <summary>Called from a worker when a decoded picture is ready to upload.</summary>
    public Action? Arrived { get; set; }

    /// <summary>The renderer textures are made for, once the window is open (main thread).</summary>
    public unsafe void AttachRenderer(SDL_Renderer* r) => card.AttachRenderer(r);

    /// <summary>
    /// Replaces what is prepared in the background: the batches are worked through in order,
    /// each in parallel. A batch after the first waits for <see cref="ReleaseLaterBatches"/>.
    /// </summary>
    public void Want(IReadOnlyList<IEnumerable<PictureRequest>> inOrder, float scale)
    {
        var gen = ++generation;
        wanted = inOrder.SelectMany(b => b).ToHashSet();
        cache.UseScale(scale);
        // PNGs of other sizes are of no more use: what is on the card is drawn until replaced.
        foreach (var old in prepared.Keys)
            if (!wanted.Contains(old)) prepared.TryRemove(old, out _);
        // Decodings of other sizes are dropped by the workers: they may be asked for again.
        decoding.RemoveWhere(r => !wanted.Contains(r));
        foreach (var batch in inOrder)
        {
            var items = batch.Distinct().Where(r => !prepared.TryGetValue(r, out var p) || !p.IsValueCreated).ToArray();
            if (items.Length > 0) batches.Writer.TryWrite((gen, items));
        }
    }

    /// <summary>Lets the batches after the first go ahead: called once the window shows its first frame.</summary>
    public void ReleaseLaterBatches() => laterBatches.Set();

    /// <summary>
    /// These are in sight (main thread): they stay on the card, and those not there yet are
    /// decoded now, ahead of everything the background is doing.
    /// </summary>
    public void Need(IEnumerable<PictureRequest> requests)
    {
        foreach (var r in requests)
        {
            if (card.Use(r) || !decoding.Add(r)) continue;
            inSightNow[r] = 0;
            ThreadPool.UnsafeQueueUserWorkItem(_ => Decode(r), null);
        }
    }

    /// <summary>Whether every one of these is on the card at exactly its size.</summary>
    public bool HasAll(IEnumerable<PictureRequest> requests) => card.HasAll(requests);

    /// <summary>Whether each of these has some texture to draw, if only one of an older size.</summary>
    public bool HasSomethingFor(IEnumerable<PictureRequest> requests) => card.HasSomethingFor(requests);

    /// <summary>A frame is about to be drawn: what it draws counts as lately used.</summary>
    public void BeginFrame() => card.BeginFrame();

    /// <summary>The texture for a picture at a size, or the newest one of another size while that is made.</summary>
    public PictureTexture? Get(string picture, int width, int height) => card.Get(picture, width, height);

    /// <summary>Whether any of these pictures got a texture since the last call.</summary>
    public bool TakeInstalled(IReadOnlySet<string> pictures) => card.TakeInstalled(pictures);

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
                    if (!cache.HasAnyFor(source.Hash)) source.ParseAhead();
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

    /// <summary>Turns decoded pictures into textures until the time is up (main thread).</summary>
    public void Upload(TimeSpan budget)
    {
        if (decoded.IsEmpty) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (decoded.TryDequeue(out var item))
        {
            Install(item.Request, item.Image);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= budget) break;
        }
        card.Evict(wanted);
    }

    /// <summary>Asks for these and waits, uploading as they come, until they are all on the card (main thread).</summary>
    public void WaitFor(IReadOnlyCollection<PictureRequest> requests, TimeSpan timeout)
    {
        Need(requests);
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!HasAll(requests) && problems.IsEmpty)
        {
            if (decoded.TryDequeue(out var item))
            {
                Install(item.Request, item.Image);
                continue;
            }
            var left = timeout - System.Diagnostics.Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero) break;
            arrived.Wait(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
    }

    private void Install(PictureRequest request, RasterImage image)
    {
        decoding.Remove(request);
        if (!card.Install(request, image, wanted))
            problems.Enqueue(new AssetProblem(Source(request.Picture).DisplayName, $"could not be put on the graphics card: {SDL_GetError()}"));
    }

    // ---- the workers ------------------------------------------------------------------------

    private async Task Work()
    {
        // The background leaves cores to the game's own threads and the decoding of what is in sight.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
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
                    _ = MadeOf(request);
                    // Made just as the window changed size: of no more use.
                    if (!wanted.Contains(request)) prepared.TryRemove(request, out _);
                }
                catch (AssetProblem p)
                {
                    problems.Enqueue(p);
                    arrived.Release();
                    Arrived?.Invoke();
                }
            });
            // The collection that gives memory back stops every thread: never before the first frame.
            if (batches.Reader.Count == 0 && gen == generation && laterBatches.IsSet)
            {
                cache.Trim();
                MemoryRelief.Release();
            }
        }
    }

    private void Decode(PictureRequest request)
    {
        try
        {
            // Only the window's settled size is ever made.
            if (!wanted.Contains(request)) return;
            var pixels = PixelsOf(MadeOf(request), request);
            if (pixels == null)
            {
                // Damaged after all: the cached copy goes and the picture is rasterised again.
                prepared.TryRemove(request, out _);
                cache.Forget(Source(request.Picture).Hash, request.Width, request.Height);
                pixels = PixelsOf(MadeOf(request), request)
                         ?? throw new AssetProblem(Source(request.Picture).DisplayName, "could not be rasterised");
            }
            decoded.Enqueue((request, RasterImage.Trimmed(request.Width, request.Height, pixels)));
        }
        catch (AssetProblem p) { problems.Enqueue(p); }
        finally
        {
            inSightNow.TryRemove(request, out _);
            arrived.Release();
            Arrived?.Invoke();
        }
    }

    /// <summary>The pixels of a made picture: as rasterised when they are still at hand, else decoded from its PNG (null when that is damaged).</summary>
    private static byte[]? PixelsOf(Made made, PictureRequest r) =>
        made.Pixels ?? PngFiles.Decode(made.Png!, r.Width, r.Height);

    /// <summary>The picture at its size: from memory, from the disk cache, or rasterised from its SVG once.</summary>
    private Made MadeOf(PictureRequest request) =>
        prepared.GetOrAdd(request, r => new Lazy<Made>(() => Produce(r), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private Made Produce(PictureRequest r)
    {
        var source = Source(r.Picture);
        var png = cache.TryRead(source.Hash, r.Width, r.Height);
        if (png != null) return Made.OfPng(png);
        var rgba = source.Rasterize(r.Width, r.Height);
        // Wanted on the card now: it goes there as drawn, and is encoded for the disk later.
        if (!laterBatches.IsSet || inSightNow.ContainsKey(r))
        {
            var made = Made.OfPixels(rgba);
            toEncode.Writer.TryWrite((r, source.Hash, made));
            return made;
        }
        png = PngFiles.Encode(r.Width, r.Height, rgba);
        cache.Write(source.Hash, r.Width, r.Height, png);
        return Made.OfPng(png);
    }

    /// <summary>Encodes for the disk cache the pictures that went to the card as drawn, once the window has shown its first frame.</summary>
    private async Task Encode()
    {
        laterBatches.Wait();
        await foreach (var (r, hash, made) in toEncode.Reader.ReadAllAsync())
        {
            if (generation < 0) return;
            if (made.Pixels is not { } pixels) continue;
            var png = PngFiles.Encode(r.Width, r.Height, pixels);
            // A size the window has left is not kept: the cache holds the scale in use.
            if (wanted.Contains(r)) cache.Write(hash, r.Width, r.Height, png);
            made.Encoded(png);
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
        toEncode.Writer.TryComplete();
        try { Task.WaitAll(new[] { worker, encoder }, TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        card.Dispose();
        while (decoded.TryDequeue(out var d)) d.Image.ReturnPixels();
    }
}
