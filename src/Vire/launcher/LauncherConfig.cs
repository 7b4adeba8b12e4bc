using Vire.Platform.UI;

namespace Vire;

/// <summary>The loading screen's widgets and settings, filled in by the scene.</summary>
[Serializable]
public class LauncherConfig
{
    public Scrollbar scrollbar = null!;
    public TextLabel bottomText = null!;
    public TextLabel sideText = null!;
    public HotPopUp hotPopUp = null!;
    public QuitPop quitPop = null!;
    public string language = LauncherLoc.LangSChinese;

    /// <summary>The installed code version, handed from the hot update to code loading at run time.</summary>
    [NonSerialized]
    public string? codeVersion;

    /// <summary>Not read by the launcher; offered to the game's code.</summary>
    public string serverId = string.Empty;

    /// <summary>Not read by the launcher; offered to the game's code.</summary>
    public uint appId;
}
