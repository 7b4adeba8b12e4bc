using Vire.Platform.Services;
using Vire.Platform.Testing;

namespace Vire.Tests.launcher;

public sealed class WwiseGlobalTests
{
    [Fact]
    public void Creation_builds_one_persistent_init_object_whose_components_start_with_the_settings()
    {
        using var host = new HeadlessHost();
        var settings = new AudioInitializationSettings { sampleRate = 44100 };
        var bank = new AudioBank { name = "Init" };

        host.Build(() => host.Scene.CreateObject("Audio").AddComponent<WwiseGlobal>(w =>
        {
            w.initializationSettings = settings;
            w.initBank = bank;
        }));
        host.RunFrames(2);

        var audio = host.Scene.Find("Audio")!;
        var init = Assert.Single(host.Scene.Roots, r => r.Name == WwiseGlobal.InitObjectName);
        Assert.True(audio.PersistsAcrossScenes);
        Assert.True(init.PersistsAcrossScenes);
        Assert.True(init.ActiveSelf);
        Assert.Same(bank, init.GetComponent<AudioInitBankHolder>()!.LoadedBank);
        Assert.Same(settings, init.GetComponent<AudioInitializer>()!.StartedWith);

        host.Build(host.Scene.ChangeScene);
        Assert.Contains(init, host.Scene.Roots);
    }
}
