/*
 * Checks what a single state step of HotUpdate does to the state, the progress text, the bar, the
 * retry budget and the quit pop-up. The constructor builds a headless launcher and gives text and
 * budget known values; StepFrom then forces a state, runs one step and returns the state it led
 * to. The bar keeps its value between calls, so a test sets Fill first and can chain steps. The
 * last test calls StageUpdate itself, to see its result and the finish event.
 */
using Vire.Platform.Testing;
using Vire.Scenes;
using static Vire.HotUpdateType;

namespace Vire.Tests.hot_update;

/// <summary>
/// The per-frame step on its own: a stage put into a state and stepped once, on a loading
/// screen with no stages of its own and a package without content. States whose step starts
/// requests are covered against the server.
/// </summary>
[Collection("Launcher")]
public sealed class HotUpdateStepTests : IDisposable
{
    /// <summary>
    /// A marker no step writes: finding it afterwards proves the step left the text alone.
    /// </summary>
    private const string Untouched = "untouched";
    private readonly HeadlessHost _host = new();
    private readonly Vire.Launcher _launcher;
    private readonly HotUpdate _stage = new();
    /// <summary>
    /// Field initializers run before the constructor body, so recording is on before the launcher
    /// is built.
    /// </summary>
    private readonly List<string> _events = RecordingSdkCenter.Begin();

    public HotUpdateStepTests()
    {
        // With an empty text table the screen shows the keys themselves, which is why tests expect
        // HOT_TEXT and NETWORK_ERROR.
        _host.Player.Resources.Set(Vire.Launcher.LocResourceName, "{\"loc\":{}}");
        // A readonly field cannot be assigned inside a lambda, so a local carries the launcher out
        // of the build.
        Vire.Launcher launcher = null!;
        _host.Build(() => launcher = StartupScene.Build(_host.Scene, []));
        _launcher = launcher;
        _host.RunFrames(1);
        // Set after the first frame, so that nothing done at start-up can overwrite the marker or
        // the budget.
        _launcher.config.bottomText.Text = Untouched;
        HotUpdateProbe.RetryCount = 10;
    }

    public void Dispose() => _host.Dispose();

    private float Fill
    {
        get => _launcher.config.scrollbar.Size;
        set => _launcher.config.scrollbar.Size = value;
    }

    private HotUpdateType StepFrom(HotUpdateType state)
    {
        HotUpdateProbe.PutIn(_stage, state);

        // As in a frame: what the step starts resumes in later frames, which these tests never run.
        _host.Build(() => HotUpdateProbe.RunStateStep(_stage));
        return HotUpdateProbe.State(_stage);
    }

    /// <summary>
    /// A moving bar covers a tenth of the distance to its state's target. From 0.5, a target of 0.4
    /// gives 0.49 in CheckCodeVersion, 0.6 gives 0.51 in DownloadCode and 0.8 gives 0.53 in
    /// CheckVersion. Rows with 1 are set outright, and rows with 0.5 leave the bar alone.
    /// </summary>
    public static TheoryData<string, string, string, float> Steps => new()
    {
        // state before, state after, progress text, fill after (from 0.5)
        { nameof(None), nameof(None), Untouched, 0.5f },
        { nameof(HotUpdateType.DoStart), nameof(HotUpdateType.DoStart), Untouched, 0.5f },
        { nameof(LoadingVersion), nameof(LoadingVersion), Untouched, 0.5f },
        { nameof(CheckCodeVersion), nameof(CheckCodeVersion), Untouched, 0.49f },
        { nameof(HotUpdateType.DownloadCode), nameof(HotUpdateType.DownloadCode), "HOT_TEXT", 0.51f },
        { nameof(HotUpdateType.CheckVersion), nameof(HotUpdateType.CheckVersion), "HOT_TEXT", 0.53f },
        // No content in this package: the catalog check fails and the stage stays in DownloadCatalog.
        { nameof(CheckVersionDone), nameof(DownloadCatalog), Untouched, 1f },
        { nameof(DownloadCatalog), nameof(DownloadCatalog), "HOT_TEXT", 1f },
        { nameof(DownloadCatalogDone), nameof(DownloadRes), "HOT_TEXT", 0.5f },
        { nameof(DownloadRes), nameof(DownloadRes), Untouched, 0.5f },
        { nameof(DownloadResDone), nameof(StartEnterGame), "HOT_TEXT", 1f },
        { nameof(StartEnterGame), nameof(StartEnterGame), Untouched, 0.5f },
        { nameof(Fail), nameof(Fail), Untouched, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void One_step_acts_on_the_state_and_moves_the_bar_toward_its_target(string before, string after, string text, float fill)
    {
        Fill = 0.5f;

        Assert.Equal(Enum.Parse<HotUpdateType>(after), StepFrom(Enum.Parse<HotUpdateType>(before)));
        Assert.Equal(text, _launcher.config.bottomText.Text);
        Assert.Equal(fill, Fill, 0.00001f);
        Assert.False(_launcher.config.quitPop.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_spent_budget_shows_NETWORK_ERROR_and_nothing_else_runs(int budget)
    {
        HotUpdateProbe.RetryCount = budget;
        Fill = 0.5f;

        // With budget left, DownloadResDone would move to StartEnterGame and CheckVersion would
        // move the bar to 0.53, so unchanged values show that the budget is looked at before the
        // state.
        foreach (var state in new[] { DownloadResDone, DownloadCatalog, HotUpdateType.CheckVersion })
        {
            Assert.Equal(state, StepFrom(state));
        }

        Assert.True(_launcher.config.quitPop.GameObject.ActiveSelf);
        Assert.Equal("NETWORK_ERROR", _launcher.config.quitPop.popTitle.Text);
        Assert.Equal(0.5f, Fill);
        Assert.Equal(Untouched, _launcher.config.bottomText.Text);
        Assert.Equal(budget, HotUpdateProbe.RetryCount);
    }

    [Fact]
    public void From_an_empty_bar_the_fill_moves_a_tenth_of_the_way_each_frame()
    {
        Fill = 0;

        // The target is 0.4: 0 + 0.1 × 0.4 = 0.04, then 0.04 + 0.1 × 0.36 = 0.076.
        StepFrom(CheckCodeVersion);
        Assert.Equal(0.04f, Fill, 0.000001f);
        StepFrom(CheckCodeVersion);
        Assert.Equal(0.076f, Fill, 0.000001f);
    }

    /// <summary>
    /// The limit applies after the move: 1.5 would go to 1.39 and is cut to 1, -1 would go to -0.86
    /// and is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void The_fill_is_kept_between_0_and_1(float start, float expected)
    {
        Fill = start;
        StepFrom(CheckCodeVersion);
        Assert.Equal(expected, Fill);
    }

    /// <summary>
    /// The budget is replaced, not topped up: 3 becomes 20, not 23.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(15)]
    public void The_content_step_starts_with_a_budget_of_20_whatever_came_before(int before)
    {
        HotUpdateProbe.RetryCount = before;
        StepFrom(DownloadCatalogDone);
        Assert.Equal(20, HotUpdateProbe.RetryCount);
    }

    [Fact]
    public void The_finishing_step_hands_over_the_code_version_and_reports_the_finish_once()
    {
        // The three versions differ so that their order in the event shows: package 4, code 9,
        // content 12 give 4.9.12.
        HotUpdate.Inspection.SetServerVersions(_stage, packVersion: 4, codeVersion: "9");
        HotUpdate.ServerVersion = "12";
        HotUpdateProbe.PutIn(_stage, DownloadResDone);

        Assert.True(_stage.StageUpdate());
        // Closing the app after the finish must not report again; the one-entry list below would
        // show a second event.
        _stage.OnAppDestroy();

        Assert.Equal(StartEnterGame, HotUpdateProbe.State(_stage));
        Assert.Equal("9", _launcher.config.codeVersion);
        Assert.Equal(1f, Fill);
        Assert.Equal(["update_finish time_cost=0:Int32 update_version=4.9.12:String"], _events);
    }
}
