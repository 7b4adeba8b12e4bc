namespace Vire.Platform.Services;

/// <summary>A reference to a sound bank of the audio middleware, as a scene sets it.</summary>
[Serializable]
public sealed class AudioBank
{
    public string name = string.Empty;
}
