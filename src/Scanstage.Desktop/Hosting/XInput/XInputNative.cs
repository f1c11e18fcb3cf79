/*
 * Declares the native side of XInputSource's event loop. The opcode from XQueryExtension tells
 * which generic events belong to XInput2, and XIQueryVersion settles the version before
 * XISelectEvents asks for events. Each event is then viewed as an XGenericEventCookie, whose data
 * XGetEventData fetches and XFreeEventData releases. The structs are laid over native memory, so
 * field order and widths must match the C headers.
 */
using System.Runtime.InteropServices;

namespace Scanstage.Desktop.Hosting.XInput;

/// <summary>
/// The XInput2 calls and event layouts the second display connection uses, beside the Xlib ones
/// in <see cref="Xlib"/> (LP64: longs and pointers are eight bytes).
/// </summary>
internal static unsafe class XInputNative
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    public const int XI_KeyPress = 2, XI_KeyRelease = 3, XI_ButtonPress = 4, XI_ButtonRelease = 5, XI_Motion = 6;
    public const int XIKeyRepeat = 1 << 16;
    /// <summary>
    /// XNextEvent writes a whole XEvent, 24 longs of 8 bytes, so its buffer needs this size even
    /// when the event is read as a smaller struct.
    /// </summary>
    public const int XEventSize = 192;

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        /// <summary>
        /// One bit per event type, type n at bit n % 8 of byte n / 8; types 2 to 6 all fall in the
        /// first byte, as 0x7c.
        /// </summary>
        public byte* Mask;
    }

    /// <summary>The head every generic event shares, then the pointer to its data once fetched.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventCookie
    {
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        /// <summary>
        /// Valid only from a non-zero XGetEventData until XFreeEventData.
        /// </summary>
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIDeviceEvent
    {
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public ulong Time;
        public int DeviceId, SourceId, Detail;
        public ulong Root, Event, Child;
        public double RootX, RootY, EventX, EventY;
        public int Flags;
        public int ButtonsMaskLen;
        public byte* ButtonsMask;
        public int ValuatorsMaskLen;
        public byte* ValuatorsMask;
        public double* ValuatorValues;
        public int ModsBase, ModsLatched, ModsLocked, ModsEffective;
        public int GroupBase, GroupLatched, GroupLocked, GroupEffective;
    }

    /// <summary>
    /// Filled by hand from an XIDeviceEvent so that XLookupString can find the typed text; State
    /// holds the modifiers in its low bits and the keyboard group from bit 13.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XKeyEvent
    {
        public int Type;
        public ulong Serial;
        public int SendEvent;
        public IntPtr Display;
        public ulong Window, Root, Subwindow;
        public ulong Time;
        public int X, Y, XRoot, YRoot;
        public uint State, Keycode;
        public int SameScreen;
    }

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] public static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] public static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] public static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] public static extern int XLookupString(XKeyEvent* keyEvent, byte* buffer, int length, ulong* keysym, void* status);

    /// <summary>
    /// Zero means success here, while zero from XQueryExtension means the extension is absent. The
    /// caller passes in the version it supports and reads the server's answer from the same
    /// variables.
    /// </summary>
    [DllImport(Xi)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] public static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
