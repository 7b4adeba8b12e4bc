namespace Vire.Tools;

public static partial class SampleContent
{
    // What the code-loading stage reads from content: the metadata and the signed module images
    // with the core label "Dlls", the entry object with "Must", all carried by the package.
    static partial void AddCodeContent(IReadOnlyList<(string Key, byte[] Data)> codeModules, List<SampleBundle> bundles)
    {
        bundles.Add(new("aot-metadata", ["Dlls"], true, [.. SampleCode.MetadataImages()]));
        bundles.Add(new("code-modules", ["Dlls"], true, codeModules));
        bundles.Add(new("entry", ["Must"], true, [SampleCode.EntryAsset()]));
    }
}
