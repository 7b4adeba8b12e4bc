using Vire.Platform.Logging;
using Vire.Platform.Services;
using Vire.Platform.Testing;

namespace Vire.Platform.Tests.Services;

public sealed class ServiceStandInTests
{
    private const string AppId = "0a1b2c3d4e";
    private const string UploadUrl = "https://crash.test.invalid/pb/async";
    private const string ServiceUrl = "https://gpm.test.invalid";
    private const string AppKey = "01234567-89ab-cdef-0123-456789abcdef";

    [Fact]
    public void The_crash_reporter_records_values_in_the_clear_and_logs_them_masked()
    {
        using var log = LogCapture.Begin();
        using var host = new HeadlessHost();
        var reporter = CrashReporter.Current;

        reporter.SetUploadUrl(UploadUrl);
        reporter.Start(AppId);
        reporter.PrintLog(5, "lost {0} of {1}", [3, 4]);

        Assert.Equal([$"SetUploadUrl({UploadUrl})", $"Start({AppId})", "PrintLog(5, lost 3 of 4)"], reporter.Calls);
        Assert.Equal(
            ["crash reporter: upload address ****", "crash reporter: started, application id ****", "crash reporter: [5] lost 3 of 4"],
            log.Texts);
    }

    [Fact]
    public void The_performance_monitor_logs_its_start_with_address_and_key_masked()
    {
        using var log = LogCapture.Begin();
        using var host = new HeadlessHost();
        var monitor = PerformanceMonitor.Current;

        monitor.Start(ServiceUrl, AppKey, "Online-Android", "", false);

        Assert.True(monitor.IsStarted);
        Assert.Equal([$"Start({ServiceUrl}, {AppKey}, Online-Android, , False)"], monitor.Calls);
        Assert.Equal(["performance monitor: started, service ****, key ****, version \"Online-Android\", channel \"\", debug off"], log.Texts);
    }

    [Fact]
    public void Each_player_has_stand_ins_of_its_own()
    {
        CrashReporter first;
        using (new HeadlessHost())
        {
            first = CrashReporter.Current;
            first.SetUserId("a");
            Assert.Same(first, CrashReporter.Current);
        }

        using var second = new HeadlessHost();
        Assert.NotSame(first, CrashReporter.Current);
        Assert.Empty(CrashReporter.Current.Calls);
        Assert.Empty(PerformanceMonitor.Current.Calls);
    }

    [Fact]
    public void Audio_components_without_their_settings_stay_off_and_say_so()
    {
        using var log = LogCapture.Begin();
        using var host = new HeadlessHost();

        AudioInitializer initializer = null!;
        host.Build(() =>
        {
            var node = host.Scene.CreateObject("Init");
            node.AddComponent<AudioInitBankHolder>();
            initializer = node.AddComponent<AudioInitializer>();
        });

        Assert.False(initializer.IsInitialized);
        Assert.Equal(
            ["audio: the init-bank holder has no bank; sounds stay silent", "audio: no initialisation settings; the sound engine stays off"],
            log.TextsAt(LogLevel.Error));
    }
}
