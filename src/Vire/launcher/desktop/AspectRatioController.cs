using Vire.Platform.Scenes;

/// <summary>Keeps the desktop window's aspect ratio; the Android build has no window to keep.</summary>
public class AspectRatioController : Component
{
}
