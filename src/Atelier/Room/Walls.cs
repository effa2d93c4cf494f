using Atelier.Engine.Scene;

namespace Atelier;

// The four walls. The wall in sight is the one whose view is shown; each turn shows the view its
// rule picks for the wall turned to, then hides every view of the two walls next to it.
public sealed partial class velmohomescript
{
    public SceneObject syoumen = null!, syoumenbounasibotannasi = null!, syoumenbouaribotanari = null!, syoumenbounasibotanari = null!,
        syoumenbouarikaigaari = null!, syoumenbounasikaigaari = null!, syoumenironurigo = null!, syoumendooropen = null!;
    public SceneObject hidari = null!, hidariisuidougo = null!;
    public SceneObject migi = null!, migidanboolaki = null!, migisuujidake = null!, miginuridake = null!, migisuujimonurimo = null!;
    public SceneObject ura = null!, uraisuidougo = null!, uradanboolaki = null!;

    /// <summary>The stick counts as taken while it is held or once it has been used.</summary>
    private bool BouTaken => bouaikon.IsShowing || siyougobou.IsShowing;

    private SceneObject syoumenview()
    {
        if (tana4irotuketa) return syoumenironurigo;
        if (siyougokaiga.IsShowing) return BouTaken ? syoumenbounasikaigaari : syoumenbouarikaigaari;
        if (siyougobotan.IsShowing) return BouTaken ? syoumenbounasibotanari : syoumenbouaribotanari;
        return BouTaken ? syoumenbounasibotannasi : syoumen;
    }

    private SceneObject hidariview() => isuidou ? hidariisuidougo : hidari;

    private SceneObject migiview()
    {
        if (tana4irotuketa) return suujiekaita ? migisuujimonurimo : miginuridake;
        if (suujiekaita) return migisuujidake;
        if (siyougocutter.IsShowing) return migidanboolaki;
        return migi;
    }

    private SceneObject uraview()
    {
        if (siyougocutter.IsShowing) return uradanboolaki;
        if (isuidou) return uraisuidougo;
        return ura;
    }

    private void HideSideWalls()
    {
        hidari.Hide();
        hidariisuidougo.Hide();
        migi.Hide();
        migidanboolaki.Hide();
        migisuujidake.Hide();
        miginuridake.Hide();
        migisuujimonurimo.Hide();
    }

    private void HideFrontAndBackWalls()
    {
        syoumen.Hide();
        syoumenbounasibotannasi.Hide();
        syoumenbouaribotanari.Hide();
        syoumenbounasibotanari.Hide();
        syoumenbouarikaigaari.Hide();
        syoumenbounasikaigaari.Hide();
        syoumenironurigo.Hide();
        ura.Hide();
        uraisuidougo.Hide();
        uradanboolaki.Hide();
    }

    public void syoumenhe()
    {
        syoumenview().Show();
        HideSideWalls();
    }

    public void hidarihe()
    {
        hidariview().Show();
        HideFrontAndBackWalls();
    }

    public void migihe()
    {
        migiview().Show();
        HideFrontAndBackWalls();
    }

    public void urahe()
    {
        uraview().Show();
        HideSideWalls();
    }
}
