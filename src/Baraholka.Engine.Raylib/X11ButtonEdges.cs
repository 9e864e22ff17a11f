using System.Runtime.InteropServices;

namespace Baraholka.Engine.Raylib;

/// Counts the pointer's button presses and releases as the X server sends them, on a connection
/// of our own beside the window's. Raylib keeps only each button's state after an event poll, so
/// a press and release that arrive within one poll (a touchpad tap, a quick click while a frame
/// draws) leave no trace in it; the X input extension's raw events carry every edge. Linux under
/// X11 only: elsewhere, or without the extension, <see cref="TryOpen"/> gives null and the
/// window's own button state is all there is.
internal sealed unsafe class X11ButtonEdges : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    // Offsets on 64-bit Linux: XGenericEventCookie {int type; ulong serial; Bool send_event;
    // Display* display; int extension; int evtype; uint cookie; void* data} and XIRawEvent,
    // whose button number (detail) follows its time, device and source ids.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly Api _api;
    private bool _disposed;

    private X11ButtonEdges(nint display, int opcode, Api api)
    {
        _display = display;
        _opcode = opcode;
        _api = api;
    }

    /// A connection listening to every button edge of the pointer; null when there is no X
    /// display, no XInput 2.2, or the libraries are missing.
    public static X11ButtonEdges? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
            return null;
        if (!Api.TryBind(x11, xi, out var api))
            return null;
        var display = api.OpenDisplay(null);
        if (display == 0)
            return null;
        int opcode, firstEvent, firstError;
        var name = "XInputExtension\0"u8;
        int major = 2, minor = 2;
        fixed (byte* extension = name)
        {
            // Without the extension in version 2.2 the selection below would be an X protocol
            // error, which Xlib's default handler answers by ending the process.
            if (api.QueryExtension(display, extension, &opcode, &firstEvent, &firstError) == 0
                || api.QueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 2))
            {
                api.CloseDisplay(display);
                return null;
            }
        }

        var mask = stackalloc byte[4];
        mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
        mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
        var selection = new EventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = mask };
        api.SelectEvents(display, api.DefaultRootWindow(display), &selection, 1);
        api.Flush(display);
        return new X11ButtonEdges(display, opcode, api);
    }

    /// Adds the presses and releases that came since the last call, per engine button (left,
    /// right, middle), to <paramref name="presses"/> and <paramref name="releases"/>.
    public void Drain(Span<int> presses, Span<int> releases)
    {
        if (_disposed)
            return;
        var ev = stackalloc byte[192];
        while (_api.Pending(_display) > 0)
        {
            _api.NextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode)
                continue;
            var type = *(int*)(ev + CookieEvType);
            if (type is not (XIRawButtonPress or XIRawButtonRelease) || _api.GetEventData(_display, ev) == 0)
                continue;
            var detail = *(int*)(*(byte**)(ev + CookieData) + RawDetail);
            _api.FreeEventData(_display, ev);
            // X numbers the buttons left 1, middle 2, right 3 (4 and up are the wheel).
            var button = detail switch
            {
                1 => 0,
                3 => 1,
                2 => 2,
                _ => -1,
            };
            if (button < 0 || button >= presses.Length)
                continue;
            if (type == XIRawButtonPress)
                presses[button]++;
            else
                releases[button]++;
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _api.CloseDisplay(_display);
    }

    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private struct Api
    {
        public delegate* unmanaged<byte*, nint> OpenDisplay;

        public delegate* unmanaged<nint, int> CloseDisplay;

        public delegate* unmanaged<nint, nuint> DefaultRootWindow;

        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> QueryExtension;

        public delegate* unmanaged<nint, int> Pending;

        public delegate* unmanaged<nint, byte*, int> NextEvent;

        public delegate* unmanaged<nint, byte*, int> GetEventData;

        public delegate* unmanaged<nint, byte*, void> FreeEventData;

        public delegate* unmanaged<nint, int> Flush;

        public delegate* unmanaged<nint, int*, int*, int> QueryVersion;

        public delegate* unmanaged<nint, nuint, EventMask*, int, int> SelectEvents;

        public static bool TryBind(nint x11, nint xi, out Api api)
        {
            api = default;
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var root)
                || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)
                || !NativeLibrary.TryGetExport(x11, "XPending", out var pending)
                || !NativeLibrary.TryGetExport(x11, "XNextEvent", out var next)
                || !NativeLibrary.TryGetExport(x11, "XGetEventData", out var getData)
                || !NativeLibrary.TryGetExport(x11, "XFreeEventData", out var freeData)
                || !NativeLibrary.TryGetExport(x11, "XFlush", out var flush)
                || !NativeLibrary.TryGetExport(xi, "XIQueryVersion", out var version)
                || !NativeLibrary.TryGetExport(xi, "XISelectEvents", out var select))
            {
                return false;
            }

            api = new Api
            {
                OpenDisplay = (delegate* unmanaged<byte*, nint>)open,
                CloseDisplay = (delegate* unmanaged<nint, int>)close,
                DefaultRootWindow = (delegate* unmanaged<nint, nuint>)root,
                QueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query,
                Pending = (delegate* unmanaged<nint, int>)pending,
                NextEvent = (delegate* unmanaged<nint, byte*, int>)next,
                GetEventData = (delegate* unmanaged<nint, byte*, int>)getData,
                FreeEventData = (delegate* unmanaged<nint, byte*, void>)freeData,
                Flush = (delegate* unmanaged<nint, int>)flush,
                QueryVersion = (delegate* unmanaged<nint, int*, int*, int>)version,
                SelectEvents = (delegate* unmanaged<nint, nuint, EventMask*, int, int>)select,
            };
            return true;
        }
    }
}
