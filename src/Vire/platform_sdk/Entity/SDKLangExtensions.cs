namespace BriskKelvoSDK.Entity;

/// <summary>The SDK's language codes. Safe from any thread.</summary>
public static class SDKLangExtensions
{
    private static readonly IReadOnlyDictionary<SDKLang, string> Dict = new Dictionary<SDKLang, string>
    {
        [SDKLang.ZH_CN] = "zh_CN",
        [SDKLang.EN] = "en",
        [SDKLang.ES] = "es",
    };

    /// <summary>The SDK's code of the language, such as "en".</summary>
    /// <exception cref="KeyNotFoundException">The value is not a listed language.</exception>
    public static string Str(this SDKLang lang) => Dict[lang];
}
