using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;

namespace Atelier.Desktop.Diagnostics;

/// <summary>
/// The steps of the window's start as the start-up trace tells them (<see cref="StartupTrace"/>):
/// Main entered, the game read, the window open, the title's pictures on the card, the window
/// shown, the first frame, and then the tap that led into the room and the room's first frame.
/// </summary>
public sealed class StartupMilestones(StartupTrace trace)
{
    private bool firstFramePresented;
    private bool roomFramePending;
    private double? roomTapMs;

    public StartupTrace Trace => trace;

    /// <summary>The game has been read, and the window's early work begins.</summary>
    public void GameRead()
    {
        trace.Once("main", trace.MsAt(StartupTrace.MainEntered));
        trace.Once("game-read");
    }

    public void WindowOpen() => trace.Once("window-open");

    public void TitlePictures() => trace.Once("title-pictures");

    public void WindowShown() => trace.Once("window-shown");

    /// <summary>A screen was loaded; <paramref name="lastControlTapMs"/> is when the tap that reached a control last was taken.</summary>
    public void ScreenLoaded(Screen screen, double? lastControlTapMs)
    {
        if (screen.Layout.Role != ScreenRole.Room || roomFramePending || roomTapMs != null) return;
        roomTapMs = lastControlTapMs;
        roomFramePending = true;
    }

    /// <summary>A frame was presented showing this screen.</summary>
    public void Presented(Screen? screen)
    {
        if (!firstFramePresented)
        {
            firstFramePresented = true;
            trace.Once("first-frame");
            // Not a time: how many full collections (each stops every thread) came before it.
            trace.Once("full-collections-before", GC.CollectionCount(2));
        }
        if (roomFramePending && screen?.Layout.Role == ScreenRole.Room)
        {
            roomFramePending = false;
            if (roomTapMs is { } tapMs) trace.Once("newgame-tap", tapMs);
            trace.Once("room-frame");
        }
    }
}
