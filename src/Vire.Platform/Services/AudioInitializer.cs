using Vire.Platform.Logging;
using Vire.Platform.Scenes;

namespace Vire.Platform.Services;

/// <summary>
/// Stand-in for the audio middleware's initializer: when its object first becomes active it starts
/// the sound engine with <see cref="initializationSettings"/> (here: records and logs them). Set
/// the settings before that.
/// </summary>
public sealed class AudioInitializer : Component
{
    public AudioInitializationSettings? initializationSettings;

    /// <summary>The settings the engine started with; null until activation, or when none were set.</summary>
    public AudioInitializationSettings? StartedWith { get; private set; }

    public bool IsInitialized { get; private set; }

    protected override void OnFirstActive()
    {
        if (initializationSettings is null)
        {
            Log.Error("audio: no initialisation settings; the sound engine stays off");
            return;
        }

        StartedWith = initializationSettings;
        IsInitialized = true;
        Log.Info("audio: sound engine started, " + initializationSettings);
    }
}
