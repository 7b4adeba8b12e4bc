using Vire.Platform.Scenes;
using Vire.Platform.Services;

namespace Vire;

/// <summary>
/// Starts the audio middleware when its scene creates it: builds a persistent "WwiseInit"
/// object carrying the middleware's init-bank holder and initializer, set up before they first
/// run. Takes no part in the launcher's pipeline. Main thread.
/// </summary>
public class WwiseGlobal : Component
{
    public const string InitObjectName = "WwiseInit";

    public AudioInitializationSettings? initializationSettings;
    public AudioBank? initBank;
    private GameObject? _initObj;

    protected override void OnCreated() => CreateInitObject();

    private void CreateInitObject()
    {
        GameObject.DontDestroyOnLoad();
        if (_initObj is not null)
        {
            return;
        }

        _initObj = GameObject.Scene.CreateObject(InitObjectName);
        _initObj.SetActive(false);
        _initObj.DontDestroyOnLoad();

        // Both start on activation, so they must be given their settings while the object is inactive.
        _initObj.AddComponent<AudioInitBankHolder>(h => h.bank = initBank);
        _initObj.AddComponent<AudioInitializer>(i => i.initializationSettings = initializationSettings);
        _initObj.SetActive(true);
    }
}
