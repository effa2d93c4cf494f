using Atelier.Engine.Scene;

namespace Atelier;

// The inventory bar: twelve slots, each an icon (held), a used marker (used up) and a toggle
// (selected). An item's state is only ever which of its two elements is showing.
public sealed partial class velmohomescript
{
    public SceneObject bouaikon = null!, angouaikon = null!, botanaikon = null!, cutteraikon = null!, kaigaaikon = null!, parettoaikon = null!, parettoenoguaikon = null!,
        enogusetaikon = null!, sumahoaikon = null!, enoguaikon = null!, rimokonaikon = null!, kagiaikon = null!;

    public ItemToggle boutoggle = null!, angoutoggle = null!, botantoggle = null!, cuttertoggle = null!, kaigatoggle = null!, parettotoggle = null!, parettoenogutoggle = null!,
        enogusettoggle = null!, sumahotoggle = null!, enogutoggle = null!, rimokontoggle = null!, kagitoggle = null!;

    public SceneObject siyougobou = null!, siyougoangou = null!, siyougobotan = null!, siyougocutter = null!, siyougokaiga = null!, siyougoenoguset = null!,
        siyougosumaho = null!, siyougoenogu = null!, siyougorimokon = null!;

    /// <summary>An item can be used while it is held and its toggle is on.</summary>
    private static bool Selected(SceneObject icon, ItemToggle toggle) => icon.IsShowing && toggle.IsOn;

    public void bouaikondtap() => OpenItem(bouaikon, boutoggle, boukakudai);
    public void angouaikondtap() => OpenItem(angouaikon, angoutoggle, angoukakudai);
    public void botanaikondtap() => OpenItem(botanaikon, botantoggle, botankakudai);
    public void cutteraikondtap() => OpenItem(cutteraikon, cuttertoggle, cutterkakudai);
    public void kaigaaikondtap() => OpenItem(kaigaaikon, kaigatoggle, kaigakakudai);
    public void parettoaikondtap() => OpenItem(parettoaikon, parettotoggle, parettokakudai);
    public void parettoenoguaikondtap() => OpenItem(parettoenoguaikon, parettoenogutoggle, parettoenogukakudai);
    public void enogusetaikondtap() => OpenItem(enogusetaikon, enogusettoggle, enogusetkakudai);
    public void sumahoaikondtap() => OpenItem(sumahoaikon, sumahotoggle, sumahokakudai);
    public void enoguaikondtap() => OpenItem(enoguaikon, enogutoggle, enogukakudai);
    public void rimokonaikondtap() => OpenItem(rimokonaikon, rimokontoggle, rimokonkakudai);
    public void kagiaikondtap() => OpenItem(kagiaikon, kagitoggle, kagikakudai);

    /// <summary>
    /// Opens a selected item's close-up in place of any other, each two-faced close-up back on its
    /// first face. Nothing happens while that close-up is already open.
    /// </summary>
    private void OpenItem(SceneObject icon, ItemToggle toggle, SceneObject closeup)
    {
        if (!icon.IsShowing || !toggle.IsOn || closeup.IsShowing) return;
        CloseItemsExcept(closeup);
        mapuwagaki.Show();
        closeup.Show();
    }
}
