using System.Text.Json;

namespace Sample.Game;

/// <summary>
/// The game's own texts, from the text resource it carries ("GameText.json"). They keep to
/// printable ASCII: the player's font has only the characters of its own texts beyond that.
/// </summary>
public sealed class GameText
{
    public const string ResourceName = "Sample.Game.GameText.json";

    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string Title { get; init; } = string.Empty;

    public string SigningIn { get; init; } = string.Empty;

    /// <summary>A format whose "{0}" receives the user's name.</summary>
    public string SignedIn { get; init; } = "{0}";

    public string NotSignedIn { get; init; } = string.Empty;

    /// <summary>Reads the texts the module carries.</summary>
    public static GameText Load()
    {
        using var stream = typeof(GameText).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The game module carries no " + ResourceName + ".");
        return JsonSerializer.Deserialize<GameText>(stream, Json) ?? throw new InvalidDataException(ResourceName + " is empty.");
    }
}
