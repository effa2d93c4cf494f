using System.Collections.Concurrent;
using System.Threading.Channels;
using Atelier.Desktop.Window;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;
using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Pictures;

/// <summary>A picture on the graphics card, with where its kept box lies in the full picture.</summary>
public sealed unsafe record PictureTexture(PictureRequest Request, IntPtr Texture, RasterImage Box)
{
    public bool IsEmpty => Box.IsEmpty;
    public SDL_Texture* Handle => (SDL_Texture*)Texture;

    // Written out: the one the compiler makes would also print the pointer Handle, and the
    // ahead-of-time compiler fails on that.
    private bool PrintMembers(System.Text.StringBuilder builder)
    {
        builder.Append("Request = ").Append(Request).Append(", Texture = ").Append(Texture).Append(", Box = ").Append(Box);
        return true;
    }
}

/// <summary>
/// Every picture the screens show, at the size the window needs, in three tiers:
/// <list type="bullet">
/// <item>on disk, as PNG in the <see cref="RasterCache"/>, made once per picture and size;</item>
/// <item>in memory, as that PNG: worker threads prepare every picture of every screen in the
/// background (rasterising in parallel where the disk has none), the screen in sight first.
/// A picture rasterised for the window (in sight, or before the first frame) goes to the card
/// as it was drawn; its PNG is encoded for the disk afterwards, once the first frame is shown;</item>
/// <item>on the graphics card, as textures, for what is in sight and, within a budget, what was
/// in sight lately. A picture that comes into sight is decoded on a worker and uploaded by the
/// main thread, which owns the graphics context, a few at a time between input polls.</item>
/// </list>
/// A resize starts a new generation at the new size; textures of the old size stay in use,
/// stretched, until their replacements arrive, so the window never shows a hole. Only the
/// current size is kept: the PNGs of other sizes go at once, their textures once replaced or
/// out of sight.
/// </summary>
public sealed class PictureLibrary : IDisposable
{
    /// <summary>Drawn over an inventory slot whose toggle shows it selected.</summary>
    public const string SelectedPicture = "ui/selected.svg";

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
    private readonly Dictionary<PictureRequest, Resident> textures = new();
    private readonly Dictionary<string, Resident> newest = new();
    private readonly HashSet<PictureRequest> decoding = new();
    private readonly List<string> installed = new();
    private HashSet<PictureRequest> wanted = new();
    private volatile int generation;
    private long frame = 1;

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

    private sealed class Resident(PictureTexture texture)
    {
        public PictureTexture Texture { get; } = texture;
        public long LastUsed { get; set; }
    }

    private unsafe SDL_Renderer* renderer;

    public PictureLibrary(AssetCatalog assets, RasterCache cache)
    {
        this.assets = assets;
        this.cache = cache;
        worker = Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        encoder = Task.Factory.StartNew(Encode, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>How much the textures not in sight may take on the card before the least lately used go.</summary>
    public long TextureBudget { get; set; } = 40L << 20;

    public long TextureBytes { get; private set; }

    /// <summary>Whether nothing has been asked for yet.</summary>
    public bool WantsNothing => wanted.Count == 0;

    /// <summary>Whether decoded pictures wait to be uploaded.</summary>
    public bool HasUploads => !decoded.IsEmpty;

    /// <summary>Called from a worker when a decoded picture is ready to upload.</summary>
    public Action? Arrived { get; set; }

    /// <summary>The renderer textures are made for, once the window is open (main thread).</summary>
    public unsafe void AttachRenderer(SDL_Renderer* r) => renderer = r;

    /// <summary>What a screen shows at a scale: each picture of each element at that element's size.</summary>
    public static IEnumerable<PictureRequest> For(ScreenLayout layout, Letterbox box)
    {
        foreach (var e in layout.Elements)
        {
            var (w, h) = box.PixelSize(e.Rect);
            foreach (var p in e.Pictures) yield return new PictureRequest(p, w, h);
            if (e.ToggleGroup != null) yield return new PictureRequest(SelectedPicture, w, h);
        }
    }

    /// <summary>What a screen shows when it starts as its layout has it, before its controller has shown or hidden anything.</summary>
    public static IEnumerable<PictureRequest> ShownAtStart(ScreenLayout layout, Letterbox box)
    {
        var hidden = new HashSet<string>();
        foreach (var e in layout.Elements)
        {
            // Parents come before their children, so a hidden parent is known by then.
            if (!e.Shown || e.ParentName != null && hidden.Contains(e.ParentName))
            {
                hidden.Add(e.Name);
                continue;
            }
            var (w, h) = box.PixelSize(e.Rect);
            foreach (var p in e.Pictures) yield return new PictureRequest(p, w, h);
        }
    }

    /// <summary>What is in sight on a screen now: the pictures of its showing elements.</summary>
    public static List<PictureRequest> InSight(Screen screen, Letterbox box)
    {
        var list = new List<PictureRequest>();
        foreach (var e in screen.Elements)
        {
            if (e.Layout.Pictures.Count == 0 && e.Toggle == null) continue;
            if (e.Color.A <= 0 || !e.IsShowing) continue;
            var (w, h) = box.PixelSize(e.Rect);
            foreach (var p in e.Layout.Pictures) list.Add(new PictureRequest(p, w, h));
            if (e.Toggle?.ShowsSelected == true) list.Add(new PictureRequest(SelectedPicture, w, h));
        }
        return list;
    }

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
            if (textures.TryGetValue(r, out var t))
            {
                t.LastUsed = frame;
                continue;
            }
            if (!decoding.Add(r)) continue;
            inSightNow[r] = 0;
            ThreadPool.UnsafeQueueUserWorkItem(_ => Decode(r), null);
        }
    }

    /// <summary>Whether every one of these is on the card at exactly its size.</summary>
    public bool HasAll(IEnumerable<PictureRequest> requests) => requests.All(textures.ContainsKey);

    /// <summary>Whether each of these has some texture to draw, if only one of an older size.</summary>
    public bool HasSomethingFor(IEnumerable<PictureRequest> requests) => requests.All(r => textures.ContainsKey(r) || newest.ContainsKey(r.Picture));

    /// <summary>A frame is about to be drawn: what it draws counts as lately used.</summary>
    public void BeginFrame() => frame++;

    /// <summary>The texture for a picture at a size, or the newest one of another size while that is made.</summary>
    public PictureTexture? Get(string picture, int width, int height)
    {
        var r = textures.GetValueOrDefault(new PictureRequest(picture, width, height)) ?? newest.GetValueOrDefault(picture);
        if (r == null) return null;
        r.LastUsed = frame;
        return r.Texture;
    }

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
        Evict();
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

    private unsafe void Install(PictureRequest request, RasterImage image)
    {
        decoding.Remove(request);
        if (!wanted.Contains(request) || textures.ContainsKey(request))
        {
            image.ReturnPixels();
            return;
        }
        SDL_Texture* texture = null;
        if (!image.IsEmpty)
        {
            texture = MakeTexture(renderer, image.Width, image.Height, image.Pixels!);
            if (texture == null)
            {
                image.ReturnPixels();
                problems.Enqueue(new AssetProblem(Source(request.Picture).DisplayName, $"could not be put on the graphics card: {SDL_GetError()}"));
                return;
            }
        }
        image.ReturnPixels();
        var entry = new Resident(new PictureTexture(request, (IntPtr)texture, image.Placement())) { LastUsed = frame };
        textures[request] = entry;
        newest[request.Picture] = entry;
        TextureBytes += image.Bytes;
        installed.Add(request.Picture);
        // Other sizes of the picture go once the one the window needs is in.
        foreach (var old in textures.Keys.Where(k => k.Picture == request.Picture && !wanted.Contains(k)).ToList())
            Remove(old);
    }

    /// <summary>Straight RGBA pixels as a texture that blends and scales smoothly; null when the card refuses it.</summary>
    public static unsafe SDL_Texture* MakeTexture(SDL_Renderer* renderer, int width, int height, byte[] rgba)
    {
        // Bytes R, G, B, A in memory: SDL names that format by the packed word, A B G R.
        var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
        if (texture == null) return null;
        fixed (byte* pixels = rgba) SDL_UpdateTexture(texture, null, (IntPtr)pixels, width * 4);
        SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        return texture;
    }

    /// <summary>
    /// Textures of a size no longer wanted go as soon as they are not drawn; over budget, the
    /// other textures not drawn in the last frame go too, least lately used first.
    /// </summary>
    private void Evict()
    {
        foreach (var request in textures.Where(t => !wanted.Contains(t.Key) && t.Value.LastUsed < frame - 1).Select(t => t.Key).ToList())
            Remove(request);
        if (TextureBytes <= TextureBudget) return;
        foreach (var (request, r) in textures.Where(t => t.Value.LastUsed < frame - 1).OrderBy(t => t.Value.LastUsed).ToList())
        {
            Remove(request);
            if (TextureBytes <= TextureBudget) break;
        }
    }

    private unsafe void Remove(PictureRequest request)
    {
        if (!textures.Remove(request, out var r)) return;
        if (!r.Texture.IsEmpty) SDL_DestroyTexture(r.Texture.Handle);
        TextureBytes -= r.Texture.Box.Bytes;
        if (newest.GetValueOrDefault(request.Picture) != r) return;
        newest.Remove(request.Picture);
        foreach (var other in textures.Values)
            if (other.Texture.Request.Picture == request.Picture) newest[request.Picture] = other;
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

    public unsafe void Dispose()
    {
        generation = -1;
        laterBatches.Set();
        batches.Writer.TryComplete();
        toEncode.Writer.TryComplete();
        try { Task.WaitAll(new[] { worker, encoder }, TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        foreach (var r in textures.Values)
            if (!r.Texture.IsEmpty) SDL_DestroyTexture(r.Texture.Handle);
        textures.Clear();
        newest.Clear();
        while (decoded.TryDequeue(out var d)) d.Image.ReturnPixels();
    }
}
