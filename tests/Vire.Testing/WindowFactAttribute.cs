namespace Vire.Testing;

/// <summary>
/// A test that opens a real window. Skipped, with the reason shown, when there is no display to
/// open it on; test.sh and CI provide a virtual one.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display: DISPLAY is not set (run under xvfb-run -a, as test.sh does)";
        }
    }
}
