namespace Vire.Platform.App;

/// <summary>The platform the player reports itself as.</summary>
public enum RuntimePlatform
{
    Android,
    Linux,
    IPhonePlayer,
    WindowsPlayer,
    OSXPlayer,
    Editor,
}
