/// <summary>Draws the user's attention to the desktop window; without effect in the Android build.</summary>
public sealed class WindowFlash
{
    public void StartFlashWindow()
    {
    }

    public void TopShowWindow()
    {
    }

    public void StopFlashWindow()
    {
    }
}
