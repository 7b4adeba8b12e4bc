using Vire.Platform.Scene;

/// <summary>The download-confirmation pop-up of the hot update.</summary>
public class HotPopUp : Component
{
}
