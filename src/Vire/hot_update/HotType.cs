namespace Vire;

/// <summary>The package kind, read from the package file "HotType".</summary>
public enum HotType
{
    /// <summary>Complete package: no hot update; the game code comes from the package.</summary>
    Full = 1,

    /// <summary>Package brought up to date from the content server before the game starts.</summary>
    HotUpdate = 2,
}
