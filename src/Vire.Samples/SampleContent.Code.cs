namespace Vire.Samples;

public static partial class SampleContent
{
    // What the code-loading stage reads from content: the metadata with the core label "Dlls",
    // the entry object with "Must", all carried by the package. The signed module images are a
    // fallback for when no code bundle opens, so they carry no label: no download fetches them
    // ahead, and a server's images of its own code version arrive only when a load asks for them.
    static partial void AddCodeContent(IReadOnlyList<(string Key, byte[] Data)> codeModules, List<SampleBundle> bundles)
    {
        bundles.Add(new("aot-metadata", ["Dlls"], true, [.. SampleCode.MetadataImages()]));
        bundles.Add(new("code-modules", [], true, codeModules));
        bundles.Add(new("entry", ["Must"], true, [SampleCode.EntryAsset()]));
    }
}
