/*
 * Checks what the launcher shows on the start-up screen: localised texts, the quit pop-up,
 * progress and the text lines. Most tests use an empty stage list, so no stage touches the screen,
 * and call the launcher directly before reading the scene's config object. Expected Chinese texts
 * come from the harness's default table, because the launcher starts in schinese. Where a table is
 * broken or a language unknown, the tests fix which fallback applies and whether an error is
 * logged.
 */
using Vire.Platform.Logging;

namespace Vire.Tests.launcher;

[Collection("Launcher")]
public sealed class LauncherScreenTests
{
    /// <summary>
    /// The scene asks for English before the launcher starts, yet schinese is in force as soon as
    /// the harness is built, without a frame being run.
    /// </summary>
    [Fact]
    public void The_language_is_forced_to_schinese_whatever_the_scene_set()
    {
        using var harness = new LauncherHarness([], sceneConfig: c => c.language = LauncherLoc.LangEnglish);

        Assert.Equal("schinese", harness.Config.language);
        Assert.Equal("设备过低", harness.Launcher.GetLocStr("SYSTEM_ERROR"));
    }

    /// <summary>
    /// There are two separate fallbacks. A language with no table, such as french, uses the whole
    /// English table; a language that has one does not borrow single keys, so ENGLISH_ONLY under
    /// schinese yields the key itself. An entry that exists but is empty counts as found and yields
    /// the empty text.
    /// </summary>
    [Theory]
    [InlineData("schinese", "SYSTEM_ERROR", "设备过低")]
    [InlineData("french", "SYSTEM_ERROR", "Device too weak")]
    [InlineData("french", "ENGLISH_ONLY", "english text")]
    [InlineData("schinese", "ENGLISH_ONLY", "ENGLISH_ONLY")]
    [InlineData("schinese", "NO_SUCH_KEY", "NO_SUCH_KEY")]
    [InlineData("schinese", "ONLY_ENGLISH_HAS", "")]
    public void Lookups_fall_back_to_english_per_language_and_to_the_key_per_key(string language, string key, string expected)
    {
        using var harness = new LauncherHarness([]);
        harness.Launcher.SetLanguage(language);

        Assert.Equal(expected, harness.Launcher.GetLocStr(key));
    }

    /// <summary>
    /// A null language must not throw: it takes the English table as french does, and a key missing
    /// there still comes back as itself.
    /// </summary>
    [Fact]
    public void After_the_game_sets_no_language_lookups_fall_back_as_for_an_unknown_one()
    {
        using var harness = new LauncherHarness([]);
        harness.Launcher.SetLanguage(null!);

        Assert.Equal("Device too weak", harness.Launcher.GetLocStr("SYSTEM_ERROR"));
        Assert.Equal("NO_SUCH_KEY", harness.Launcher.GetLocStr("NO_SUCH_KEY"));
    }

    /// <summary>
    /// Separates missing content from broken content. A null "loc", language or text, or a table
    /// with neither schinese nor english, is accepted silently; a missing resource, malformed JSON
    /// or a number in place of a text logs an error. The lookup gives the key back either way.
    /// </summary>
    [Theory]
    [InlineData("""{"loc": {"spanish": {"SYSTEM_ERROR": "x"}}}""", false)]
    [InlineData(null, true)]
    [InlineData("{ not json", true)]
    [InlineData("""{"loc": {"schinese": {"SYSTEM_ERROR": 5}}}""", true)]
    [InlineData("""{"loc": null}""", false)]
    [InlineData("""{"loc": {"schinese": null}}""", false)]
    [InlineData("""{"loc": {"schinese": {"SYSTEM_ERROR": null}}}""", false)]
    public void Without_a_usable_table_every_lookup_yields_its_key(string? resource, bool logsError)
    {
        using var log = LogCapture.Begin();
        using var harness = new LauncherHarness([], locJson: resource);

        Assert.Equal("SYSTEM_ERROR", harness.Launcher.GetLocStr("SYSTEM_ERROR"));
        Assert.Equal(logsError, log.TextsAt(LogLevel.Error).Any(t => t.Contains("LauncherLoc", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The main message is looked up as a key, and a null or empty one is replaced by the POP_TEXT
    /// entry. The extra message follows after a colon only when it has content: SDK_ERROR has no
    /// entry, so it shows as itself, with ":init failed" added in the last case.
    /// </summary>
    [Theory]
    [InlineData("SYSTEM_ERROR", null, "设备过低")]
    [InlineData("SYSTEM_ERROR", "", "设备过低")]
    [InlineData("", "x", "出错了:x")]
    [InlineData(null, "x", "出错了:x")]
    [InlineData("SDK_ERROR", "", "SDK_ERROR")]
    [InlineData("SDK_ERROR", "init failed", "SDK_ERROR:init failed")]
    public void The_quit_pop_up_shows_the_localised_message_title_and_button(string? mainMsg, string? addMsg, string message)
    {
        using var harness = new LauncherHarness([]);
        harness.Launcher.ShowQuitPop(mainMsg, addMsg);

        var pop = harness.Config.quitPop;
        Assert.True(pop.GameObject.ActiveInHierarchy);
        Assert.Equal(message, pop.popTitle.Text);
        Assert.Equal("提示", pop.title.Text);
        Assert.Equal("退出", pop.cancelText.Text);
    }

    /// <summary>
    /// Stages may call this on each poll, so the text has to be rebuilt from its parts and not
    /// appended to; three calls still end in one ":detail". Showing the pop-up does not quit by
    /// itself, only the button does.
    /// </summary>
    [Fact]
    public void Showing_the_pop_up_every_frame_leaves_one_colon_part_and_its_button_quits()
    {
        using var harness = new LauncherHarness([]);
        for (var i = 0; i < 3; i++)
        {
            harness.Launcher.ShowQuitPop("SYSTEM_ERROR", "detail");
            harness.Host.RunFrames(1);
        }

        Assert.Equal("设备过低:detail", harness.Config.quitPop.popTitle.Text);
        Assert.False(harness.Host.Application.QuitRequested);

        harness.Config.quitPop.cancelButton.Press();

        Assert.True(harness.Host.Application.QuitRequested);
    }

    [Fact]
    public void A_click_on_the_pop_up_button_reaches_it_through_the_input_dispatcher()
    {
        using var harness = new LauncherHarness([]);
        harness.Launcher.ShowQuitPop("SYSTEM_ERROR", null);
        var dispatcher = harness.Host.Scene.Find("EventSystem")!.GetComponent<Vire.Platform.UI.InputEventDispatcher>()!;
        // The click lands one unit inside the button's corner, so it tests hit detection as well
        // as the handler.
        var bounds = harness.Config.quitPop.cancelButton.GameObject.Bounds;

        Assert.True(dispatcher.DispatchClick(bounds.X + 1, bounds.Y + 1));
        Assert.True(harness.Host.Application.QuitRequested);
    }

    [Fact]
    public void Progress_and_text_lines_are_passed_on_unchanged()
    {
        using var harness = new LauncherHarness([]);
        // 1.5 lies outside the usual 0 to 1 range and shows that the launcher does not clamp the
        // value.
        harness.Launcher.SetProgress(1.5f);
        harness.Launcher.SetProgressText("bottom");
        harness.Launcher.SetSideText("side");

        Assert.Equal(1.5f, harness.Config.scrollbar.Size);
        Assert.Equal("bottom", harness.Config.bottomText.Text);
        Assert.Equal("side", harness.Config.sideText.Text);
        Assert.Same(harness.Config, harness.Launcher.GetConfig());
    }

    /// <summary>
    /// The callback is dropped: neither the call itself nor the five frames after it invoke it, so
    /// a caller must not wait for it.
    /// </summary>
    [Fact]
    public void ShowPop_never_calls_back()
    {
        using var harness = new LauncherHarness([]);
        var called = false;
        harness.Launcher.ShowPop(() => called = true);
        harness.Host.RunFrames(5);

        Assert.False(called);
    }
}
