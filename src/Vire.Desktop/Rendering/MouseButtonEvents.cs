using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vire.Platform.Logging;

namespace Vire.Desktop.Rendering;

/// <summary>
/// Every press and release of a mouse button on the window, as it happens. The graphics library
/// keeps only each button's state at its once-a-frame poll, so a press and release that both fall
/// between two polls (a quick click, a touchpad tap, a scripted click) never show there. The
/// windowing library inside it reports each of them to the window's mouse-button callback; the
/// player sets its own through the windowing library's setter (GLFW 3.4's
/// <c>glfwSetMouseButtonCallback</c>, found by <see cref="WindowingLayer"/>), records each event
/// and hands it on to the graphics library's callback, which the setter returned. Where the setter cannot be found, the frame's poll is used, with a warning. Main
/// thread; at most one window per process.
/// </summary>
internal sealed unsafe class MouseButtonEvents : IDisposable
{
    private static readonly Queue<(int Button, bool Pressed, Vector2 At)> Pending = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _forward;

    private readonly WindowingLayer.EntryPoints? _entry;
    private readonly nint _window;
    private readonly ClickTracker _tracker = new();

    private MouseButtonEvents(WindowingLayer.EntryPoints? entry, nint window)
    {
        _entry = entry;
        _window = window;
    }

    /// <summary>Starts recording the open window's button events, or falls back to the frame's poll.</summary>
    public static MouseButtonEvents Attach()
    {
        // On Linux the window handle is the windowing library's window; elsewhere it is the system's own.
        var window = OperatingSystem.IsLinux() ? (nint)Raylib.GetWindowHandle() : 0;
        if (WindowingLayer.Entry is not { } entry || window == 0)
        {
            var reason = OperatingSystem.IsLinux() ? "the window system's mouse-button setter was not found" : "no callback hook on this platform";
            Log.Warning("Input: clicks are read once a frame, so very quick ones may be missed (" + reason + ")");
            return new MouseButtonEvents(null, 0);
        }

        Pending.Clear();
        _forward = WindowingLayer.SetMouseButtonCallback(entry, window, &OnMouseButton);
        return new MouseButtonEvents(entry, window);
    }

    /// <summary>The window points of the clicks completed since the last call.</summary>
    public IReadOnlyList<Vector2> TakeClicks()
    {
        if (_entry is null)
        {
            var at = Raylib.GetMousePosition();
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                _tracker.Add(ClickTracker.PrimaryButton, pressed: true, at);
            }

            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                _tracker.Add(ClickTracker.PrimaryButton, pressed: false, at);
            }
        }

        while (Pending.TryDequeue(out var e))
        {
            _tracker.Add(e.Button, e.Pressed, e.At);
        }

        return _tracker.TakeClicks();
    }

    /// <summary>Gives the graphics library its own callback back; call before the window closes.</summary>
    public void Dispose()
    {
        if (_entry is { } entry)
        {
            _ = WindowingLayer.SetMouseButtonCallback(entry, _window, _forward);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // Nothing may escape into native code. The position is the pointer's as of this event:
        // the library reports motion before the button events that follow it.
        try
        {
            Pending.Enqueue((button, action != 0, Raylib.GetMousePosition()));
        }
        catch (Exception)
        {
        }

        if (_forward is not null)
        {
            _forward(window, button, action, mods);
        }
    }
}
