using Atelier.Engine.Scene;
using Atelier.Engine.Timing;

namespace Atelier;

// Shelf 3: six cat paws, each tap stepping a paw through bare, red, blue, yellow, green, white.
// It opens on bare, white, green, red, yellow, blue with the palette with paint in the bar.
public sealed partial class velmohomescript
{
    public SceneObject tana3 = null!, tana3openitemari = null!, tana3openitemnasi = null!;
    public SceneObject nekote1aka = null!, nekote1ao = null!, nekote1kiiro = null!, nekote1midori = null!, nekote1siro = null!;
    public SceneObject nekote2aka = null!, nekote2ao = null!, nekote2kiiro = null!, nekote2midori = null!, nekote2siro = null!;
    public SceneObject nekote3aka = null!, nekote3ao = null!, nekote3kiiro = null!, nekote3midori = null!, nekote3siro = null!;
    public SceneObject nekote4aka = null!, nekote4ao = null!, nekote4kiiro = null!, nekote4midori = null!, nekote4siro = null!;
    public SceneObject nekote5aka = null!, nekote5ao = null!, nekote5kiiro = null!, nekote5midori = null!, nekote5siro = null!;
    public SceneObject nekote6aka = null!, nekote6ao = null!, nekote6kiiro = null!, nekote6midori = null!, nekote6siro = null!;

    /// <summary>A paw is its five colour layers (red, blue, yellow, green, white); -1 is bare.</summary>
    private sealed record CatPaw(SceneObject[] Colours, int Target)
    {
        public int Colour => Array.FindIndex(Colours, c => c.IsShowing);
    }

    private CatPaw[]? paws;

    private CatPaw[] Paws => paws ??= new[]
    {
        new CatPaw(new[] { nekote1aka, nekote1ao, nekote1kiiro, nekote1midori, nekote1siro }, -1),
        new CatPaw(new[] { nekote2aka, nekote2ao, nekote2kiiro, nekote2midori, nekote2siro }, 4),
        new CatPaw(new[] { nekote3aka, nekote3ao, nekote3kiiro, nekote3midori, nekote3siro }, 3),
        new CatPaw(new[] { nekote4aka, nekote4ao, nekote4kiiro, nekote4midori, nekote4siro }, 0),
        new CatPaw(new[] { nekote5aka, nekote5ao, nekote5kiiro, nekote5midori, nekote5siro }, 2),
        new CatPaw(new[] { nekote6aka, nekote6ao, nekote6kiiro, nekote6midori, nekote6siro }, 1),
    };

    public void tana3tap()
    {
        if (rimokonaikon.IsShowing || siyougorimokon.IsShowing)
        {
            sound.PlayOnce(dooropen);
            tana3openitemnasi.Show();
        }
        else tana3.Show();
    }

    public void nekote1tap() => TapPaw(0);
    public void nekote2tap() => TapPaw(1);
    public void nekote3tap() => TapPaw(2);
    public void nekote4tap() => TapPaw(3);
    public void nekote5tap() => TapPaw(4);
    public void nekote6tap() => TapPaw(5);

    /// <summary>Steps a paw to its next colour; only the tap that reaches its target tests the rest.</summary>
    private void TapPaw(int p)
    {
        sound.PlayOnce(selecton);
        var colours = Paws[p].Colours;
        var now = Paws[p].Colour;
        int next;
        if (now < 0)
        {
            colours[0].Show();
            next = 0;
        }
        else
        {
            colours[now].Hide();
            next = now + 1 < colours.Length ? now + 1 : -1;
            if (next >= 0) colours[next].Show();
        }
        OpenIfSolved(next == Paws[p].Target, Paws.Length, p, other => Paws[other].Colour == Paws[other].Target,
            () => parettoenoguaikon.IsShowing, nameof(tana3hiraku));
    }

    private IEnumerable<Wait> tana3hiraku() => ShelfOpening(tana3, tana3openitemari, tana3openitemnasi, rimokonget);
}
