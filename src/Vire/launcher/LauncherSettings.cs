using System.Runtime.CompilerServices;
using System.Text.Json;
using Vire.Platform;
using Vire.Platform.Logging;

namespace Vire;

/// <summary>
/// The build's service settings (addresses, application ids, keys), read once per player from
/// "settings.json" in the package data folder: one JSON object of text members. A missing file,
/// member or a value of the wrong form reads as the empty text and writes one error line naming
/// the key, never the value. Main thread.
/// </summary>
internal sealed partial class LauncherSettings
{
    public const string FileName = "settings.json";

    private static readonly ConditionalWeakTable<Player, LauncherSettings> PerPlayer = [];

    private readonly Dictionary<string, string> _values;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly string _problem;

    private LauncherSettings(Dictionary<string, string> values, string problem)
    {
        _values = values;
        _problem = problem;
    }

    /// <summary>The settings of the running player, read on first use.</summary>
    public static LauncherSettings Current => PerPlayer.GetValue(Player.Current, Read);

    /// <summary>
    /// The value of <paramref name="key"/>, or the empty text when it is missing or not of its
    /// form; the first time that happens for a key, an error line names the key.
    /// </summary>
    public string Get(string key)
    {
        if (!_values.TryGetValue(key, out var value))
        {
            Report(key, _problem.Length > 0 ? _problem : "is missing from \"" + FileName + "\" or is not a text");
            return string.Empty;
        }

        if (Forms.TryGetValue(key, out var form) && !form.Fits(value))
        {
            Report(key, "is not " + form.Description);
            return string.Empty;
        }

        return value;
    }

    private void Report(string key, string problem)
    {
        if (_reported.Add(key))
        {
            Log.Error("LauncherSettings: setting \"" + key + "\" " + problem + "; it reads as empty");
        }
    }

    private static LauncherSettings Read(Player player)
    {
        var path = Path.Combine(player.Application.PackageDirectory, FileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return new LauncherSettings([], "cannot be read: \"" + FileName + "\" is missing or unreadable");
        }

        return Parse(text);
    }

    internal static LauncherSettings Parse(string text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return new LauncherSettings(values, "cannot be read: \"" + FileName + "\" is not a JSON object");
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String)
                {
                    values[member.Name] = member.Value.GetString()!;
                }
            }
        }
        catch (JsonException error)
        {
            // The parser's message may quote the text around the fault, which can be a secret.
            return new LauncherSettings(values, $"cannot be read: \"{FileName}\" is not valid JSON (line {error.LineNumber + 1})");
        }

        return new LauncherSettings(values, string.Empty);
    }
}
