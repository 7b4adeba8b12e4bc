namespace Vire.Platform.Services;

/// <summary>The audio middleware's start-up settings, as a scene sets them.</summary>
[Serializable]
public sealed class AudioInitializationSettings
{
    public int sampleRate = 48000;

    public string language = "English(US)";

    public override string ToString() => $"sample rate {sampleRate}, language \"{language}\"";
}
