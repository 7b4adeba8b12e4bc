using System.Text.RegularExpressions;
using Vire.Platform.App;
using Vire.Platform.Scenes;

namespace BriskKelvoSDK.Engine;

/// <summary>
/// Takes the standalone application identifier from the engine project's settings file when
/// it starts (main thread, once). The file is looked for under the working folder, so the
/// component finds it only when the process runs inside a project folder; elsewhere it does
/// nothing.
/// </summary>
public class KelvoAssetsReader : Component
{
    /// <summary>The identifier of the last matching settings line; empty until one is read.</summary>
    public string applicationIdentifier = "";

    protected override void OnStart() => ReadApplicationIdentifier();

    // A read failure escapes to the frame loop, which logs it; the identifier stays as it was.
    private void ReadApplicationIdentifier()
    {
        var path = Path.Combine(Directory.GetCurrentDirectory(), EngineProject.SettingsFile);
        if (!File.Exists(path))
        {
            return;
        }

        var lines = File.ReadAllLines(path);
        var pattern = new Regex(@"applicationIdentifier\.Standalone:\s*(.*)");
        foreach (var line in lines)
        {
            var match = pattern.Match(line);
            if (match.Success)
            {
                applicationIdentifier = match.Groups[1].Value;
                SDKLogger.Debug("Application Identifier (Standalone): " + applicationIdentifier);
            }
        }
    }
}
