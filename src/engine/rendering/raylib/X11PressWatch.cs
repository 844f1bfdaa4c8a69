using System.Runtime.InteropServices;

namespace Sideways.Engine.Rendering;

/// <summary>
/// Counts mouse button presses straight from the X server on a thread of its own. The window layer only
/// keeps each button's state at the end of an event poll, so a press and release that arrive together
/// (a quick tap on a touchpad, a click from an automation tool, a long frame) leave no trace there; the
/// server's raw button events do. The count lets <see cref="RaylibInput"/> restore such lost presses.
/// It exists only where there is an X display (Linux desktops and Xvfb); elsewhere it stays idle.
/// </summary>
internal sealed class X11PressWatch
{
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;
    private static X11PressWatch? _current;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<IntPtr, X11PressWatch> Open = new();
    private static long _lastAttempt;
    private static string? _unavailableOn;
    private static readonly object Gate = new();
    private volatile bool _dead, _ioLost;
    private string _displayName = "";
    private readonly System.Collections.Concurrent.ConcurrentQueue<long>[] _presses = [new(), new(), new()];
    private readonly IntPtr _display;
    private readonly int _opcode;

    private X11PressWatch(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>
    /// The process's watch, or null when there is no X server with the input extension. A watch whose
    /// server went away (a virtual display stopped) is replaced, at most one attempt a second.
    /// </summary>
    public static X11PressWatch? Instance
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return null;
            var w = _current;
            string display = Marshal.PtrToStringAnsi(getenv("DISPLAY")) ?? "";
            if (w is not null && !w._dead && w._displayName == display) return w;
            lock (Gate)
            {
                // The window moved to another display (tests start one after another): follow it.
                if (_current is not null && _current._displayName != display) _current._dead = true;
                if (_current is not null && !_current._dead) return _current;
                // A display without the extension (or none at all) is not asked again.
                if (display == _unavailableOn) return null;
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                if (_lastAttempt != 0 && now - _lastAttempt < System.Diagnostics.Stopwatch.Frequency / 5) return null;
                _lastAttempt = now;
                _current = TryStart();
                if (_current is not null) _current._displayName = display;
                else _unavailableOn = display;
                return _current;
            }
        }
    }

    /// <summary>
    /// Takes the presses of a button (0 left, 1 right, 2 middle) that reached this process before
    /// <paramref name="before"/> (a <see cref="System.Diagnostics.Stopwatch"/> timestamp); later ones wait.
    /// </summary>
    public int TakePresses(int button, long before)
    {
        int n = 0;
        var q = _presses[button];
        while (q.TryPeek(out var t) && t < before && q.TryDequeue(out _)) n++;
        return n;
    }

    private static X11PressWatch? TryStart()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // The display comes from the process environment, as the window's own connection does.
            var dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return null;
            unsafe
            {
                // A lost server must not end the game (Xlib's default is to exit): the watch just stops.
                XSetIOErrorHandler(&OnIOError);
                XSetIOErrorExitHandler(dpy, &OnIOErrorExit, IntPtr.Zero);
            }
            if (!XQueryExtension(dpy, "XInputExtension", out int opcode, out _, out _)) { _ = XCloseDisplay(dpy); return null; }
            int major = 2, minor = 1;
            if (XIQueryVersion(dpy, ref major, ref minor) != 0) { _ = XCloseDisplay(dpy); return null; }
            var bits = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(bits, 0);
                Marshal.WriteByte(bits, XI_RawButtonPress >> 3, (byte)(Marshal.ReadByte(bits, XI_RawButtonPress >> 3) | 1 << (XI_RawButtonPress & 7)));
                Marshal.WriteByte(bits, XI_RawButtonRelease >> 3, (byte)(Marshal.ReadByte(bits, XI_RawButtonRelease >> 3) | 1 << (XI_RawButtonRelease & 7)));
                var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
                _ = XISelectEvents(dpy, XDefaultRootWindow(dpy), ref mask, 1);
                _ = XFlush(dpy);
            }
            finally { Marshal.FreeHGlobal(bits); }
            var watch = new X11PressWatch(dpy, opcode);
            Open[dpy] = watch;
            new Thread(watch.Run) { IsBackground = true, Name = "X11 press watch" }.Start();
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnIOError(IntPtr dpy) => 0;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnIOErrorExit(IntPtr dpy, IntPtr data)
    {
        if (Open.TryGetValue(dpy, out var w)) { w._ioLost = true; w._dead = true; }
    }

    private void Run()
    {
        var ev = Marshal.AllocHGlobal(256);
        try
        {
            while (!_dead)
            {
                while (!_dead && XPending(_display) > 0)
                {
                    _ = XNextEvent(_display, ev);
                    if (Marshal.ReadInt32(ev, 0) != GenericEvent || Marshal.ReadInt32(ev, 32) != _opcode) continue;
                    if (!XGetEventData(_display, ev)) continue;
                    try
                    {
                        int evtype = Marshal.ReadInt32(ev, 36);
                        var data = Marshal.ReadIntPtr(ev, 48);
                        if (evtype == XI_RawButtonPress && data != IntPtr.Zero)
                        {
                            // X numbers buttons 1 left, 2 middle, 3 right (4 and up are the wheel).
                            int detail = Marshal.ReadInt32(data, 56);
                            int b = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                            if (b >= 0) _presses[b].Enqueue(System.Diagnostics.Stopwatch.GetTimestamp());
                        }
                    }
                    finally { XFreeEventData(_display, ev); }
                }
                Thread.Sleep(2);
            }
        }
        catch (Exception e)
        {
            Log.Warning($"The X11 press watch stopped: {e.Message}");
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            if (!_ioLost) _ = XCloseDisplay(_display);
            Open.TryRemove(_display, out _);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport("libc")] private static extern IntPtr getenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern unsafe IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
    [DllImport(X11)] private static extern unsafe void XSetIOErrorExitHandler(IntPtr dpy, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> handler, IntPtr data);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr dpy);
    [DllImport(X11)] private static extern int XFlush(IntPtr dpy);
    [DllImport(X11)] private static extern int XPending(IntPtr dpy);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr dpy, IntPtr ev);
    [DllImport(X11)] private static extern bool XQueryExtension(IntPtr dpy, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr dpy, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr dpy, IntPtr cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr dpy, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr dpy, IntPtr window, ref XIEventMask masks, int count);
}
