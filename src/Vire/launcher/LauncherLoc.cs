namespace Vire;

/// <summary>The launcher's texts: language name to (localisation key to text).</summary>
public class LauncherLoc
{
    public const string LangSChinese = "schinese";
    public const string LangEnglish = "english";
    public const string LangSpanish = "spanish";
    public const string LangLatam = "latam";

    public Dictionary<string, Dictionary<string, string>> loc = new(StringComparer.Ordinal);

    /// <summary>
    /// The text of <paramref name="key"/>: from the language's table, else from the "english"
    /// table when the language has none; the key itself when the chosen table lacks it or
    /// neither table exists. The fallback is per language, never per key. No language at all
    /// (the game's code may set none) is a language without a table.
    /// </summary>
    public string GetLocText(string? language, string key)
    {
        if ((language is null || !loc.TryGetValue(language, out var table)) && !loc.TryGetValue(LangEnglish, out table))
        {
            return key;
        }

        return table.TryGetValue(key, out var text) ? text : key;
    }
}
