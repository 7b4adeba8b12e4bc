using System.Text.Json;
using Vire.Platform.Logging;

namespace Vire;

/// <summary>
/// The SDK stage's settings, read from "settings.json" in the package data folder: the
/// environment id, the analytics application id and the device-identifier certificate. A
/// missing file or member reads as the empty text with one error line naming the key, never
/// a value.
/// </summary>
internal sealed class SDKCenterSettings
{
    public const string FileName = "settings.json";
    public const string EnvironmentIdKey = "sdkEnvironmentId";
    public const string AnalyticsAppIdKey = "sdkAnalyticsAppId";
    public const string DeviceIdCertificateKey = "sdkDeviceIdCertificate";

    private readonly Dictionary<string, string> _values;
    private readonly string? _problem;

    private SDKCenterSettings(Dictionary<string, string> values, string? problem)
    {
        _values = values;
        _problem = problem;
    }

    public static SDKCenterSettings Read(string packageDirectory)
    {
        var values = ReadValues(Path.Combine(packageDirectory, FileName), out var problem);
        return new SDKCenterSettings(values, problem);
    }

    /// <summary>The setting's text; empty, with an error line naming the key, when it is missing.</summary>
    public string Get(string key)
    {
        if (_values.TryGetValue(key, out var value))
        {
            return value;
        }

        Log.Error("SDKCenter: setting \"" + key + "\" " + (_problem ?? "is missing from \"" + FileName + "\"") + "; it reads as empty");
        return string.Empty;
    }

    private static Dictionary<string, string> ReadValues(string path, out string? problem)
    {
        problem = null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "cannot be read: \"" + FileName + "\" is not a JSON object";
                return values;
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String)
                {
                    values[member.Name] = member.Value.GetString()!;
                }
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: \"" + FileName + "\" is missing or unreadable";
        }
        catch (JsonException error)
        {
            // The parser's message can quote the text near the fault, which may be a secret.
            problem = "cannot be read: \"" + FileName + "\" is not valid JSON (line " + (error.LineNumber + 1) + ")";
        }

        return values;
    }
}
