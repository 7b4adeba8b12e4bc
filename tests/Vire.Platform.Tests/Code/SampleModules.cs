namespace Vire.Platform.Tests.Code;

/// <summary>The sample game's module images, carried by this test assembly.</summary>
internal static class SampleModules
{
    public static byte[] Image(string name)
    {
        using var stream = typeof(SampleModules).Assembly.GetManifestResourceStream("sample-modules/" + name + ".dll")
            ?? throw new InvalidOperationException("no sample module " + name);
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}
