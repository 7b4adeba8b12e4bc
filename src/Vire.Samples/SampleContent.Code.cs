namespace Vire.Samples;

public static partial class SampleContent
{
    // What the code-loading stage reads from content: the metadata with the core label "Dlls",
    // the entry object with "Must", both carried by the package.
    static partial void AddCodeContent(SampleBuildOptions options, List<SampleBundle> bundles)
    {
        bundles.Add(new("aot-metadata", ["Dlls"], true, [.. SampleCode.MetadataImages()]));
        bundles.Add(new("entry", ["Must"], true, [SampleCode.EntryAsset()]));
    }
}
