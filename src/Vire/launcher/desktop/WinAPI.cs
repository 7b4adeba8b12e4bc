using Vire.Platform.Scenes;

/// <summary>Access to the desktop window system; in the Android build it only publishes itself.</summary>
public sealed class WinAPI : Component
{
    /// <summary>The last created component; set when it is created.</summary>
    public static WinAPI? Instance { get; private set; }

    protected override void OnCreated() => Instance = this;
}
