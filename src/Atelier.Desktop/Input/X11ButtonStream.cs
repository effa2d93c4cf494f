using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Atelier.Desktop.Input;

/// <summary>
/// One press of a mouse button on X11 is one click, with or without a window manager.
/// <para>
/// With XInput2, the X server reports every press and release twice to the window: once from the
/// physical (slave) device, once from the master pointer it is attached to. SDL takes both and
/// counts on its own button state to merge them: the second press finds the button already down.
/// That holds while the two copies arrive interleaved (slave press, master press, slave release,
/// master release), as they do on a bare X server. A window manager that focuses windows on a
/// click holds a synchronous grab on every client window: the master pointer's copy is frozen
/// until the manager lets it through, while the slave's copy goes straight on. A press and
/// release shorter than that hold (every click of a switch-access, dwell, macro or remote desktop
/// tool) then arrives as slave press, slave release, master press, master release, and SDL would
/// report two clicks. Nor is the master's stream whole on its own: a manager slow to let the
/// pointer go (a busy machine) keeps a release and the next press of a quick double click for
/// itself, and two clicks arrive as one.
/// </para>
/// <para>
/// So SDL's event hook pairs the copies (<see cref="ButtonTwins"/>): both carry the server's time
/// of the one physical event, the first to arrive goes on to SDL and its twin is dropped. Pairing
/// applies to slave pointers attached to a master and not pens: a pen's buttons SDL takes from the
/// slave alone, a floating device has no master copy, and the wheel (buttons 4 to 7) SDL takes from
/// the slave or from the scroll valuators. XInput2 itself stays on: touch, pens and smooth
/// scrolling come through it.
/// </para>
/// </summary>
public static unsafe class X11ButtonStream
{
    // X protocol and XInput2 constants.
    private const int GenericEvent = 35;
    private const int XI_DeviceChanged = 1;
    private const int XI_ButtonPress = 4;
    private const int XI_ButtonRelease = 5;
    private const int XI_HierarchyChanged = 11;
    private const int XISlavePointer = 3;
    private const int XIValuatorClass = 2;
    private const int Mod1Mask = 1 << 3;
    private const int Mod4Mask = 1 << 6;

    // What is known of each slave device: whether its master reports its button events too.
    private static readonly Dictionary<int, bool> MastersReport = new();
    private static readonly ButtonTwins Twins = new();
    private static nint pressureAtom;
    private static bool installed;

    /// <summary>Drops, from then on, the slave device's copy of every button event SDL would read twice (X11 only).</summary>
    public static void Install()
    {
        if (installed || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        installed = true;
        SDL_SetX11EventHook(&OnEvent, 0);
    }

    /// <summary>What SDL's X11 event hook is given for a generic event, read from its cookie.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static SDLBool OnEvent(nint userdata, nint xevent)
    {
        try
        {
            var e = (XGenericEventCookie*)xevent;
            if (e->Type != GenericEvent || e->Data == null) return true;
            switch (e->EvType)
            {
                case XI_HierarchyChanged or XI_DeviceChanged:
                    MastersReport.Clear();
                    Twins.Clear();
                    return true;
                case XI_ButtonPress or XI_ButtonRelease:
                    var d = (XIDeviceEventHead*)e->Data;
                    if (!Paired(e->Display, d->DeviceId, d->SourceId, d->Detail)) return true;
                    return Twins.Read(e->EvType == XI_ButtonPress, d->SourceId, unchecked((uint)d->Time), fromMaster: d->DeviceId != d->SourceId,
                        managersModifier: (d->Mods.Effective & (Mod1Mask | Mod4Mask)) != 0);
                default:
                    return true;
            }
        }
        catch
        {
            // Whatever went wrong, SDL handles the event as it would have.
            return true;
        }
    }

    /// <summary>Whether a button event is one of a pair: a slave pointer's, or its master's copy of it.</summary>
    private static bool Paired(nint display, int deviceid, int sourceid, int button)
    {
        if (button is >= 4 and <= 7) return false;
        // The master's own event names the slave as its source; a slave's names itself.
        if (!MastersReport.TryGetValue(sourceid, out var master))
            MastersReport[sourceid] = master = ReportedByMaster(display, sourceid);
        return master;
    }

    /// <summary>A slave pointer attached to a master, and no pen.</summary>
    private static bool ReportedByMaster(nint display, int deviceid)
    {
        int count;
        var info = XIQueryDevice(display, deviceid, &count);
        if (info == null) return false;
        try
        {
            if (count < 1 || info->Use != XISlavePointer) return false;
            if (pressureAtom == 0) pressureAtom = XInternAtom(display, "Abs Pressure", 0);
            for (var i = 0; i < info->NumClasses; i++)
            {
                var c = (XIValuatorClassInfo*)info->Classes[i];
                if (c->Type == XIValuatorClass && pressureAtom != 0 && c->Label == pressureAtom) return false;
            }
            return true;
        }
        finally { XIFreeDeviceInfo(info); }
    }

    // ---- the few Xlib and XInput2 structures read here (LP64 layouts) ---------------------

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>XIDeviceEvent, up to its modifiers.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIDeviceEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public nuint Root, Event, Child;
        public double RootX, RootY, EventX, EventY;
        public int Flags;
        public XIButtonState Buttons;
        public XIValuatorState Valuators;
        public XIModifierState Mods;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIButtonState
    {
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIValuatorState
    {
        public int MaskLength;
        public byte* Mask;
        public double* Values;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIModifierState
    {
        public int Base, Latched, Locked, Effective;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIDeviceInfo
    {
        public int DeviceId;
        public byte* Name;
        public int Use;
        public int Attachment;
        public int Enabled;
        public int NumClasses;
        public void** Classes;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIValuatorClassInfo
    {
        public int Type;
        public int SourceId;
        public int Number;
        public nint Label;
    }

    [DllImport("libXi.so.6")]
    private static extern XIDeviceInfo* XIQueryDevice(nint display, int deviceid, int* ndevices);

    [DllImport("libXi.so.6")]
    private static extern void XIFreeDeviceInfo(XIDeviceInfo* info);

    [DllImport("libX11.so.6")]
    private static extern nint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);
}
