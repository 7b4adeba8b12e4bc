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
/// windowing library inside it reports each of them to a callback, but the graphics library does
/// not export the windowing library's functions; so the player puts a callback of its own in the
/// window's callback table, which records the event and hands it on to the graphics library's.
/// Where the table cannot be found for certain, nothing is touched and the frame's poll is used,
/// with a warning. Main thread; at most one window per process.
/// </summary>
internal sealed unsafe partial class MouseButtonEvents : IDisposable
{
    /// <summary>How far into the window record the callback table is looked for.</summary>
    private const int SearchedWords = 192;

    private static readonly Queue<(int Button, bool Pressed, Vector2 At)> Pending = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _forward;

    private readonly nint* _slot;
    private readonly nint _original;
    private readonly ClickTracker _tracker = new();

    private MouseButtonEvents(nint* slot)
    {
        _slot = slot;
        _original = slot is null ? 0 : *slot;
    }

    /// <summary>Starts recording the open window's button events, or falls back to the frame's poll.</summary>
    public static MouseButtonEvents Attach()
    {
        var slot = FindSlot(out var reason);
        if (slot is null)
        {
            Log.Warning("Input: clicks are read once a frame, so very quick ones may be missed (" + reason + ")");
            return new MouseButtonEvents(null);
        }

        Pending.Clear();
        _forward = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)*slot;
        *slot = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        return new MouseButtonEvents(slot);
    }

    /// <summary>The window points of the clicks completed since the last call.</summary>
    public IReadOnlyList<Vector2> TakeClicks()
    {
        if (_slot is null)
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
        if (_slot is not null && *_slot == (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton)
        {
            *_slot = _original;
        }
    }

    private static nint* FindSlot(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the window handle is the system's own window, not the windowing library's record.
            reason = "no callback hook on this platform";
            return null;
        }

        var window = (nint*)Raylib.GetWindowHandle();
        if (window is null || !TryLibraryBase(NativeLibrary.GetExport(NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null), "InitWindow"), out var library))
        {
            reason = "the window's record cannot be read";
            return null;
        }

        var index = CallbackTable.FindMouseButtonSlot(new ReadOnlySpan<nint>(window, SearchedWords), p => TryLibraryBase(p, out var b) && b == library);
        if (index < 0)
        {
            reason = "the graphics library's callback table was not recognised";
            return null;
        }

        return window + index;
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

        _forward(window, button, action, mods);
    }

    private static bool TryLibraryBase(nint address, out nint libraryBase)
    {
        libraryBase = 0;
        if (Dladdr(address, out var info) == 0)
        {
            return false;
        }

        libraryBase = info.Base;
        return libraryBase != 0;
    }

    [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
    private static partial int Dladdr(nint address, out DlInfo info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
