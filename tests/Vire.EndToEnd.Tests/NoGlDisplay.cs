using System.Diagnostics;
using System.Globalization;

namespace Vire.EndToEnd.Tests;

/// <summary>
/// A virtual X display of its own, started without the GL extension: the window system starts
/// on it, but no window with a GL context can be made. Run a client against it with
/// <see cref="Apply"/>.
/// </summary>
internal sealed class NoGlDisplay : IDisposable
{
    private readonly Process _server;

    public NoGlDisplay()
    {
        // The server picks a free display number itself and writes it to standard output once it listens.
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-displayfd", "1", "-extension", "GLX", "-noreset", "-nolisten", "tcp", "-screen", "0", "640x480x24" })
        {
            start.ArgumentList.Add(argument);
        }

        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1)).GetAwaiter().GetResult();
        if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it serves: " + (line ?? "it ended"));
        }

        Number = number;
    }

    /// <summary>The display's number, as in DISPLAY=":N".</summary>
    public int Number { get; }

    /// <summary>Points a client's environment at this display; it lets every local client in.</summary>
    public void Apply(IDictionary<string, string?> environment)
    {
        environment["DISPLAY"] = ":" + Number.ToString(CultureInfo.InvariantCulture);
        environment.Remove("XAUTHORITY");
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
        }

        _server.WaitForExit();
        _server.Dispose();
    }
}
