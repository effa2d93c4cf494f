using Atelier.Desktop.Pictures;
using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Window;

/// <summary>What the window drew, as straight RGBA rows.</summary>
public sealed record WindowPixels(int Width, int Height, byte[] Rgba)
{
    /// <summary>What was drawn on the renderer, read back before it is presented; null when the renderer cannot say.</summary>
    public static unsafe WindowPixels? Read(SDL_Renderer* renderer)
    {
        var surface = SDL_RenderReadPixels(renderer, null);
        if (surface == null) return null;
        var rgba = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        SDL_DestroySurface(surface);
        if (rgba == null) return null;
        try
        {
            var (w, h, pitch) = (rgba->w, rgba->h, rgba->pitch);
            var bytes = new byte[w * h * 4];
            for (var y = 0; y < h; y++)
                new ReadOnlySpan<byte>((byte*)rgba->pixels + y * pitch, w * 4).CopyTo(bytes.AsSpan(y * w * 4));
            // The window is opaque, whatever the read-back says of its alpha.
            for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return new WindowPixels(w, h, bytes);
        }
        finally { SDL_DestroySurface(rgba); }
    }
}

/// <summary>
/// A script's screenshots: the frame as it stands, with every picture in sight drawn at the
/// window's size, written as a PNG. One that cannot be written is said, and the run ends with
/// status 1 once the script is done.
/// </summary>
public sealed class Screenshots(PictureSchedule schedule, WindowSizing sizing, FramePresenter presenter, TextWriter log, TextWriter stderr)
{
    private static readonly TimeSpan PictureWait = TimeSpan.FromSeconds(10);

    /// <summary>Whether a screenshot could not be written.</summary>
    public bool Failed { get; private set; }

    public void Take(string path)
    {
        var box = sizing.Box;
        if (schedule.ScaleDiffers(box))
        {
            // A resize not yet settled is taken as settled now: the screenshot shows the window's size.
            sizing.SettleNow();
            schedule.WantForScreenInSight(box);
        }
        // Taken all the same, but said: a screenshot with holes is not what a player sees.
        var missing = schedule.WaitForSight(schedule.RasterBox, PictureWait);
        if (missing > 0) stderr.WriteLine($"atelier: the screenshot {path} was taken with {missing} pictures in sight not ready");
        Save(presenter.Present(readBack: true), path);
    }

    private void Save(WindowPixels? shot, string path)
    {
        try
        {
            if (shot == null) throw new InvalidOperationException($"the window's pixels could not be read: {SDL_GetError()}");
            PngFiles.WriteAtomically(path, PngFiles.Encode(shot.Width, shot.Height, shot.Rgba));
            log.WriteLine($"screenshot {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            stderr.WriteLine($"atelier: the screenshot {path} could not be written: {e.Message}");
            Failed = true;
        }
    }
}
