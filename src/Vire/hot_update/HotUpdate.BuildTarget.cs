using Vire.Platform;
using Vire.Platform.App;

namespace Vire;

public partial class HotUpdate
{
    /// <summary>The folder name the content build uses for the platform the player runs on.</summary>
    public static string GetCurrentBuildTarget() => Player.Current.Application.Platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.Editor => "StandaloneWindows64",
        _ => "NoTarget",
    };
}
