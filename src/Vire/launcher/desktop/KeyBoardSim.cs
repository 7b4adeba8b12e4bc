/// <summary>Simulated desktop keystrokes; without effect in the Android build.</summary>
public sealed class KeyBoardSim
{
    public void ToggleFullScreen()
    {
    }
}
