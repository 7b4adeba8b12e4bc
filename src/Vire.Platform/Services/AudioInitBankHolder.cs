using Vire.Platform.Logging;
using Vire.Platform.Scenes;

namespace Vire.Platform.Services;

/// <summary>
/// Stand-in for the audio middleware's init-bank holder: when its object first becomes active it
/// loads <see cref="bank"/> (here: records and logs it). Set the bank before that.
/// </summary>
public sealed class AudioInitBankHolder : Component
{
    public AudioBank? bank;

    /// <summary>The bank seen at activation; null until then, or when none was set.</summary>
    public AudioBank? LoadedBank { get; private set; }

    protected override void OnFirstActive()
    {
        LoadedBank = bank;
        if (bank is null)
        {
            Log.Error("audio: the init-bank holder has no bank; sounds stay silent");
            return;
        }

        Log.Info($"audio: init bank \"{bank.name}\" loaded");
    }
}
