namespace BriskKelvoSDK.Entity;

/// <summary>The platform SDK's languages; <see cref="SDKLangExtensions.Str"/> gives the SDK's code.</summary>
public enum SDKLang
{
    ZH_CN = 0,
    EN = 1,
    ES = 2,
}
