namespace Atelier;

// The chair in the corner of the left and back walls. Moved once, it stays moved, and what it
// hid on the wall (the order of shelf 1's buttons) can be seen.
public sealed partial class velmohomescript
{
    public void isutap()
    {
        isuidou = true;
        sound.PlayOnce(karuimonookuoto);
        if (hidari.IsShowing)
        {
            hidari.Hide();
            hidariisuidougo.Show();
        }
        else if (ura.IsShowing)
        {
            ura.Hide();
            uraisuidougo.Show();
        }
    }
}
