/*
 * Drives the mouse on an X display by calling Xlib and the XTest library directly. The constructor
 * opens one connection and checks for the extension; ClickCanvas then finds the window by walking
 * the window tree from the root, maps the canvas point to screen coordinates and queues motion,
 * press and release. The methods share that connection, so none may be called after Dispose.
 * Memory that Xlib hands out for window lists and properties is freed here with XFree.
 */
using System.Runtime.InteropServices;

namespace Vire.EndToEnd.Tests;

/// <summary>
/// Scripted pointer input on the X display, through the XTest extension: finds a process's
/// window, raises it and clicks a point of its 1280×720 canvas, with press and release a chosen
/// number of milliseconds apart as the server sees them.
/// </summary>
internal sealed partial class XTestPointer : IDisposable
{
    private const float CanvasWidth = 1280;
    private const float CanvasHeight = 720;
    /// <summary>
    /// The predefined X atom for the CARDINAL type, in which _NET_WM_PID is stored.
    /// </summary>
    private const nint Cardinal = 6;

    /// <summary>
    /// Native connection handle, owned by this object from the constructor to Dispose.
    /// </summary>
    private readonly nint _display;

    public XTestPointer()
    {
        // A null name makes Xlib take the display from the DISPLAY variable, which is why the
        // message below quotes it.
        _display = XOpenDisplay(null);
        Assert.True(_display != 0, "cannot open the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.True(XTestQueryExtension(_display, out _, out _, out _, out _) != 0, "the X server has no XTest extension");
    }

    /// <summary>
    /// Clicks the canvas point (<paramref name="x"/>, <paramref name="y"/>) of the window that
    /// process <paramref name="pid"/> shows, placed as the player places its canvas in the window.
    /// </summary>
    public void ClickCanvas(int pid, float x, float y, int pressMilliseconds)
    {
        var window = FindWindow(XDefaultRootWindow(_display), pid);
        Assert.True(window != 0, "no window of process " + pid + " on the display");
        // A click goes to the topmost window at that point, so a window covering the player would
        // otherwise receive it.
        XRaiseWindow(_display, window);
        Assert.NotEqual(0, XGetGeometry(_display, window, out _, out _, out _, out var width, out var height, out _, out _));
        // The position from XGetGeometry is relative to the parent, which may be a window
        // manager's frame. Translating the window's own origin to the root gives its place on the
        // screen.
        XTranslateCoordinates(_display, window, XDefaultRootWindow(_display), 0, 0, out var left, out var top, out _);

        // The smaller ratio fits the whole canvas into the window, and the space left over is
        // split evenly on both sides. In a 1600×720 window the scale is min(1.25, 1) = 1 and the
        // side margin is 160, so canvas point (640, 360) lies at (800, 360) in the window.
        var scale = Math.Min(width / CanvasWidth, height / CanvasHeight);
        var screenX = left + (int)(((width - (CanvasWidth * scale)) / 2) + (x * scale));
        var screenY = top + (int)(((height - (CanvasHeight * scale)) / 2) + (y * scale));
        // The pointer cannot leave the screen, so a point past the right or bottom edge would end
        // up as a click somewhere else.
        Assert.True(
            screenX < XDisplayWidth(_display, 0) && screenY < XDisplayHeight(_display, 0),
            $"the point ({screenX}, {screenY}) lies off the screen; run under a 1280x720 screen as test.sh does");

        // Motion comes first because button events carry no position and act where the pointer is;
        // screen -1 means the one it is already on.
        XTestFakeMotionEvent(_display, -1, screenX, screenY, 0);
        XTestFakeButtonEvent(_display, 1, 1, 0);
        // The server itself waits this long before the release, so the length of the press does
        // not depend on how this process is scheduled.
        XTestFakeButtonEvent(_display, 1, 0, (nuint)pressMilliseconds);
        // Sends the buffered requests and waits until the server has handled them; without it they
        // could stay in the client's buffer. The 0 keeps queued events.
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    /// <summary>
    /// Searches depth first, the window itself before its children, and returns the first match or
    /// 0 when the subtree has none.
    /// </summary>
    private nint FindWindow(nint window, int pid)
    {
        if (PidOf(window) == pid)
        {
            return window;
        }

        // A zero status means the query failed; that branch then counts as having no match.
        if (XQueryTree(_display, window, out _, out _, out var children, out var count) == 0)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                // The list is an array of pointer-sized window ids: on a 64-bit system the third
                // one starts at byte 16.
                var found = FindWindow(Marshal.ReadIntPtr(children, i * IntPtr.Size), pid);
                if (found != 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            // The list pointer is null for a window without children; otherwise it is freed on
            // every way out, including an early match.
            if (children != 0)
            {
                XFree(children);
            }
        }
    }

    /// <summary>
    /// Gives -1 when the property is missing or has another shape, a value no real process id
    /// equals.
    /// </summary>
    private long PidOf(nint window)
    {
        // The 1 asks for an existing atom only: if nobody has created it, no window can carry the
        // property and the result is 0.
        var atom = XInternAtom(_display, "_NET_WM_PID", 1);
        // Asks for one 32-bit unit from offset 0 without deleting the property. XGetWindowProperty
        // returns 0 on success, and a null data pointer covers a window without it.
        if (atom == 0 || XGetWindowProperty(_display, window, atom, 0, 1, 0, Cardinal, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
        {
            return -1;
        }

        try
        {
            // Format 32 comes as C longs.
            return format == 32 && items == 1 ? Marshal.ReadIntPtr(data) : -1;
        }
        finally
        {
            XFree(data);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    /// <summary>
    /// Offset and length count 32-bit units, whatever the property's format; the returned data
    /// belongs to the caller and goes to XFree.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport("libX11.so.6")]
    private static partial int XTranslateCoordinates(nint display, nint source, nint destination, int x, int y, out int destinationX, out int destinationY, out nint child);

    [LibraryImport("libX11.so.6")]
    private static partial int XRaiseWindow(nint display, nint window);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    /// <summary>
    /// isPress is 1 for a press and 0 for a release; the delay is in milliseconds.
    /// </summary>
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
