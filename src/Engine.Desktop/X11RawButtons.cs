using System.Runtime.InteropServices;

namespace Critterfold.Engine.Desktop;

/// <summary>
/// The pointer's button presses and releases as the X server sends them, one by one (XInput2 raw events on
/// a connection of our own): the window library keeps only the state at each poll, so a press and release
/// that arrive together would otherwise leave no trace. Null where the X input extension is not available.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35, MappingNotify = 34, MappingPointer = 2;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    // XGenericEventCookie, XIRawEvent and XMappingEvent field offsets on 64-bit Linux.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56, MappingRequest = 40;

    private readonly nint _x11, _xi, _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<nint, int> _close;
    private readonly delegate* unmanaged<nint, byte*, int, int> _getPointerMapping;
    // Raw events name the physical button; this maps it to the one the user's pointer mapping makes of it.
    private readonly byte[] _mapping = new byte[256];
    private int _mapped;
    private bool _disposed;

    private X11RawButtons(nint x11, nint xi, nint display, int opcode)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        _getPointerMapping = (delegate* unmanaged<nint, byte*, int, int>)NativeLibrary.GetExport(x11, "XGetPointerMapping");
        ReadMapping();
    }

    private void ReadMapping()
    {
        fixed (byte* map = _mapping) _mapped = Math.Clamp(_getPointerMapping(_display, map, _mapping.Length), 0, _mapping.Length);
    }

    /// <summary>The latch's button (0 left, 1 right, 2 middle) for a physical button, or -1.</summary>
    internal static int LatchButton(int inPhysical, ReadOnlySpan<byte> inMapping)
    {
        // X numbers the logical buttons left 1, middle 2, right 3; the wheel's steps come as 4 to 7.
        int logical = inPhysical >= 1 && inPhysical <= inMapping.Length ? inMapping[inPhysical - 1] : inPhysical;
        return logical switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
    }

    /// <summary>Opens the display <paramref name="inDisplay"/> names (DISPLAY's when null), or null where it or its input extension is missing.</summary>
    public static X11RawButtons? TryOpen(string? inDisplay = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(inDisplay ?? Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) { NativeLibrary.Free(x11); return null; }
        nint display = 0;
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            fixed (byte* name = inDisplay == null ? null : System.Text.Encoding.UTF8.GetBytes(inDisplay + "\0"))
                display = open(name);
            if (display == 0) throw new InvalidOperationException("no display");
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            int opcode, firstEvent, firstError;
            fixed (byte* n = "XInputExtension\0"u8)
                if (query(display, n, &opcode, &firstEvent, &firstError) == 0) throw new InvalidOperationException("no XInput");
            var version = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            // 2.1 or later, so raw events also come while a button's implicit grab is on (between press and release).
            int major = 2, minor = 2;
            if (version(display, &major, &minor) != 0 || major < 2) throw new InvalidOperationException("no XInput 2");

            // Raw presses and releases of the master pointer, selected on the root window.
            var select = (delegate* unmanaged<nint, nint, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            var root = ((delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
            byte* bits = stackalloc byte[4];
            for (int i = 0; i < 4; i++) bits[i] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            // XIEventMask: deviceid, mask_len, mask pointer.
            byte* mask = stackalloc byte[16];
            *(int*)mask = XIAllMasterDevices;
            *(int*)(mask + 4) = 4;
            *(byte**)(mask + 8) = bits;
            if (select(display, root, mask, 1) != 0) throw new InvalidOperationException("XISelectEvents failed");
            ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush"))(display);
            return new X11RawButtons(x11, xi, display, opcode);
        }
        catch (Exception e) when (e is InvalidOperationException or EntryPointNotFoundException)
        {
            if (display != 0) ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    /// <summary>Hands every press and release the server sent since the last call to the latch (when <paramref name="inCount"/>).</summary>
    public void Drain(ButtonLatch inLatch, bool inCount)
    {
        if (_disposed) return;
        byte* ev = stackalloc byte[192]; // XEvent
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            if (*(int*)ev == MappingNotify && *(int*)(ev + MappingRequest) == MappingPointer) { ReadMapping(); continue; }
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            if (_getEventData(_display, ev) == 0) continue;
            int type = *(int*)(ev + CookieEvType);
            var data = *(byte**)(ev + CookieData);
            if (inCount && data != null && type is XI_RawButtonPress or XI_RawButtonRelease)
            {
                int button = LatchButton(*(int*)(data + RawDetail), _mapping.AsSpan(0, _mapped));
                if (button >= 0)
                {
                    if (type == XI_RawButtonPress) inLatch.Press(button);
                    else inLatch.Release(button);
                }
            }
            _freeEventData(_display, ev);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _close(_display);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }
}
