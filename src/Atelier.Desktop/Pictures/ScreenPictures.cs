using Atelier.Desktop.Window;
using Atelier.Engine.Layouts;
using Atelier.Engine.Scene;

namespace Atelier.Desktop.Pictures;

/// <summary>Which pictures a screen shows, each at the pixel size its element has in the window.</summary>
public static class ScreenPictures
{
    /// <summary>Drawn over an inventory slot whose toggle shows it selected.</summary>
    public const string SelectedPicture = "ui/selected.svg";

    /// <summary>Everything a screen may show at a scale: each picture of each element at that element's size.</summary>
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

    /// <summary>Missing, the selection picture would only show when a slot is first selected: it is checked at start-up.</summary>
    public static void CheckSelectionPicture(AssetCatalog assets)
    {
        if (!assets.ScreenNames.Select(assets.Screen).Any(s => s.Elements.Any(e => e.ToggleGroup != null))) return;
        var path = assets.PicturePath(SelectedPicture);
        if (!File.Exists(path)) throw new AssetProblem(AssetProblem.Describe(assets.Root, path), "the picture of a selected slot does not exist");
    }
}
