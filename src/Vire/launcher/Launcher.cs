using System.Text.Json;
using Vire.Platform;
using Vire.Platform.Logging;
using Vire.Platform.Scenes;

namespace Vire;

/// <summary>
/// The entry component of the loading screen: runs the start-up stages one after another, one
/// step per frame, and offers the loading screen to them and to the game's code.
/// </summary>
public sealed partial class Launcher : Component, ILauncher
{
    public const string LocResourceName = "LauncherLoc";

    public LauncherConfig config = new();

    private readonly IReadOnlyList<Type> _stageList;
    private readonly List<ILauncherStage> _stageInstanceList;
    private ILauncherStage? _current;
    private int _index;
    private LauncherLoc _loc = new();

    public Launcher()
        : this(StageKinds)
    {
    }

    /// <summary>Lets a scene run another list of kinds (the player's own list is fixed).</summary>
    internal Launcher(IReadOnlyList<Type> stageKinds)
    {
        _stageList = stageKinds;
        _stageInstanceList = [];
    }

    /// <summary>The running launcher; set when it is created and never cleared.</summary>
    public static ILauncher? instance { get; private set; }

    /// <summary>The stages created so far, in creation order.</summary>
    internal IReadOnlyList<ILauncherStage> StageInstances => _stageInstanceList;

    internal ILauncherStage? CurrentStage => _current;

    protected override void OnCreated() => InitLauncher();

    protected override void OnStart() => ResetStages();

    protected override void OnUpdate() => AdvanceStages();

    protected override void OnDestroyed() => ShutdownStages();

    private void InitLauncher()
    {
        instance = this;
        GameObject.DontDestroyOnLoad();
        InitUI();
        InitLoc();
        config.language = LauncherLoc.LangSChinese;
    }

    private void InitUI()
    {
        config.hotPopUp.GameObject.SetActive(false);
        config.quitPop.GameObject.SetActive(false);
        config.scrollbar.Value = 0;
        config.bottomText.Text = string.Empty;
        config.sideText.Text = string.Empty;
    }

    private void InitLoc()
    {
        var text = Player.Current.Resources.Load(LocResourceName);
        if (text is null)
        {
            Log.Error("Launcher: text resource \"" + LocResourceName + "\" not found; texts show their keys");
            _loc = new LauncherLoc();
            return;
        }

        try
        {
            var loc = JsonSerializer.Deserialize(text, LauncherLocJson.Default.LauncherLoc);
            _loc = loc is { loc: not null } ? WithoutNulls(loc) : new LauncherLoc();
        }
        catch (JsonException error)
        {
            Log.Error("Launcher: text resource \"" + LocResourceName + "\" is not valid: " + error.Message);
            _loc = new LauncherLoc();
        }
    }

    /// <summary>
    /// A JSON null in place of a table or a text means there is none: dropping it lets the
    /// lookup fall back to "english" or to the key instead of failing on every text.
    /// </summary>
    private static LauncherLoc WithoutNulls(LauncherLoc loc)
    {
        foreach (var (language, table) in loc.loc.ToArray())
        {
            if (table is null)
            {
                loc.loc.Remove(language);
                continue;
            }

            foreach (var (key, _) in table.Where(entry => entry.Value is null).ToArray())
            {
                table.Remove(key);
            }
        }

        return loc;
    }

    private void ResetStages()
    {
        _index = 0;
        _current = null;
        _stageInstanceList.Clear();
    }

    private void AdvanceStages()
    {
        if (_index >= _stageList.Count)
        {
            return;
        }

        if (_current is not null)
        {
            if (_current.StageUpdate())
            {
                _current = null;
                _index++;
            }

            return;
        }

        var created = Activator.CreateInstance(_stageList[_index]);
        if (created is ILauncherStage stage)
        {
            _current = stage;
            _stageInstanceList.Add(stage);
            stage.StageStart();
        }
        else
        {
            _index++;
        }
    }

    private void ShutdownStages()
    {
        foreach (var stage in _stageInstanceList)
        {
            stage.OnAppDestroy();
        }
    }

    public LauncherConfig GetConfig() => config;

    public void ShowQuitPop(string? mainMsg, string? addMsg) => config.quitPop.Init(mainMsg, addMsg);

    public void ShowPop(Action? callBack)
    {
    }

    public void SetProgress(float value) => config.scrollbar.Size = value;

    public void SetProgressText(string text) => config.bottomText.Text = text;

    public void SetSideText(string text) => config.sideText.Text = text;

    public void SetLanguage(string language) => config.language = language;

    public string GetLocStr(string key) => _loc.GetLocText(config.language, key);
}
