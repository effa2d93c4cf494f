using Atelier.Engine.Timing;
using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Window;

/// <summary>The mouse pointer: a hand over a control a click there would reach, the usual arrow elsewhere.</summary>
public sealed unsafe class PointerCursor : IDisposable
{
    private SDL_Cursor* handCursor;
    private SDL_Cursor* arrowCursor;
    private (float X, float Y)? pointer;

    /// <summary>Whether the pointer shows the hand.</summary>
    public bool Hand { get; private set; }

    /// <summary>The pointer is at this point of the window, in its pixels.</summary>
    public void At(float px, float py) => pointer = (px, py);

    /// <summary>The pointer has left the window.</summary>
    public void Left() => pointer = null;

    /// <summary>Shows the hand or the arrow for what is under the pointer now.</summary>
    public void Update(Letterbox box, Game game)
    {
        var over = false;
        if (pointer is var (px, py))
        {
            var (x, y) = box.ToCanvas(px, py);
            over = Letterbox.OnCanvas(x, y) && game.Layers.TakesTapAt(x, y);
        }
        if (over == Hand) return;
        Hand = over;
        if (Hand && handCursor == null) handCursor = SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER);
        if (!Hand && arrowCursor == null) arrowCursor = SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT);
        var cursor = Hand ? handCursor : arrowCursor;
        if (cursor != null) SDL_SetCursor(cursor);
    }

    public void Dispose()
    {
        if (handCursor != null) SDL_DestroyCursor(handCursor);
        if (arrowCursor != null) SDL_DestroyCursor(arrowCursor);
        handCursor = arrowCursor = null;
    }
}
