using System.Runtime.InteropServices;

namespace Vire.Desktop.Rendering;

/// <summary>
/// Makes sure a window can be opened before the graphics library tries: on Linux it crashes
/// the process when it cannot reach the X display, instead of reporting the failure.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>
    /// Connects to the X display, or throws <see cref="PlayerStartException"/> saying why no
    /// window can be opened. Keep the connection until the graphics library holds its own: an
    /// X server whose last client leaves resets, and drops the connections being set up then.
    /// </summary>
    public static IDisposable Connect()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new Connection(0);
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            throw new PlayerStartException("cannot open a window: DISPLAY is not set (run under a desktop session or xvfb-run -a, or use --headless)");
        }

        nint display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new PlayerStartException("cannot open a window: the X11 client library (libX11.so.6) is not installed");
        }

        if (display == 0)
        {
            throw new PlayerStartException($"cannot open a window: the X display \"{name}\" cannot be reached (or use --headless)");
        }

        return new Connection(display);
    }

    private sealed class Connection(nint display) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            if (_display != 0)
            {
                _ = XCloseDisplay(_display);
                _display = 0;
            }
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
