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
/// The pictures on the graphics card, kept by the main thread, which owns the graphics context:
/// what is in sight, and, within a budget, what was in sight lately. While a picture's new size
/// is being made, its newest texture of another size stands in for it, stretched, so the
/// window never shows a hole.
/// </summary>
public sealed unsafe class CardTextures : IDisposable
{
    private readonly Dictionary<PictureRequest, Resident> textures = new();
    private readonly Dictionary<string, Resident> newest = new();
    private readonly List<string> installed = new();
    private long frame = 1;
    private SDL_Renderer* renderer;

    private sealed class Resident(PictureTexture texture)
    {
        public PictureTexture Texture { get; } = texture;
        public long LastUsed { get; set; }
    }

    /// <summary>How much the textures not in sight may take on the card before the least lately used go.</summary>
    public long Budget { get; set; } = 40L << 20;

    public long Bytes { get; private set; }

    /// <summary>The renderer textures are made for, once the window is open.</summary>
    public void AttachRenderer(SDL_Renderer* r) => renderer = r;

    /// <summary>Whether this picture is on the card at exactly this size; if so it counts as used this frame.</summary>
    public bool Use(PictureRequest request)
    {
        if (!textures.TryGetValue(request, out var t)) return false;
        t.LastUsed = frame;
        return true;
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
    /// Puts a decoded picture on the card, when it is of a size still wanted and not there yet;
    /// its other sizes no longer wanted go. The pixels are let go either way. False when the card
    /// refuses it (SDL's error says why).
    /// </summary>
    public bool Install(PictureRequest request, RasterImage image, IReadOnlySet<PictureRequest> wanted)
    {
        if (!wanted.Contains(request) || textures.ContainsKey(request))
        {
            image.ReturnPixels();
            return true;
        }
        SDL_Texture* texture = null;
        if (!image.IsEmpty)
        {
            texture = MakeTexture(renderer, image.Width, image.Height, image.Pixels!);
            if (texture == null)
            {
                image.ReturnPixels();
                return false;
            }
        }
        image.ReturnPixels();
        var entry = new Resident(new PictureTexture(request, (IntPtr)texture, image.Placement())) { LastUsed = frame };
        textures[request] = entry;
        newest[request.Picture] = entry;
        Bytes += image.Bytes;
        installed.Add(request.Picture);
        // Other sizes of the picture go once the one the window needs is in.
        foreach (var old in textures.Keys.Where(k => k.Picture == request.Picture && !wanted.Contains(k)).ToList())
            Remove(old);
        return true;
    }

    /// <summary>Straight RGBA pixels as a texture that blends and scales smoothly; null when the card refuses it.</summary>
    public static SDL_Texture* MakeTexture(SDL_Renderer* renderer, int width, int height, byte[] rgba)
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
    public void Evict(IReadOnlySet<PictureRequest> wanted)
    {
        foreach (var request in textures.Where(t => !wanted.Contains(t.Key) && t.Value.LastUsed < frame - 1).Select(t => t.Key).ToList())
            Remove(request);
        if (Bytes <= Budget) return;
        foreach (var (request, r) in textures.Where(t => t.Value.LastUsed < frame - 1).OrderBy(t => t.Value.LastUsed).ToList())
        {
            Remove(request);
            if (Bytes <= Budget) break;
        }
    }

    private void Remove(PictureRequest request)
    {
        if (!textures.Remove(request, out var r)) return;
        if (!r.Texture.IsEmpty) SDL_DestroyTexture(r.Texture.Handle);
        Bytes -= r.Texture.Box.Bytes;
        if (newest.GetValueOrDefault(request.Picture) != r) return;
        newest.Remove(request.Picture);
        foreach (var other in textures.Values)
            if (other.Texture.Request.Picture == request.Picture) newest[request.Picture] = other;
    }

    public void Dispose()
    {
        foreach (var r in textures.Values)
            if (!r.Texture.IsEmpty) SDL_DestroyTexture(r.Texture.Handle);
        textures.Clear();
        newest.Clear();
    }
}
