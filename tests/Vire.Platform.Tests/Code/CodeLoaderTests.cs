/*
 * Checks how CodeLoader loads module images, resolves types by name and validates metadata images.
 * The images come from SampleModules or from the platform assembly on disk, and some are cut or
 * altered in memory first. Each test makes its own loader, because loaded modules and metadata
 * assemblies add up in it and the tests count them.
 */
using System.Reflection.PortableExecutable;
using Vire.Platform.Code;
using Vire.Platform.Scenes;

namespace Vire.Platform.Tests.Code;

public sealed class CodeLoaderTests
{
    /// <summary>
    /// The load order, which Modules is expected to keep: Game is therefore Modules[3].
    /// </summary>
    private static readonly string[] Order = ["Protocol", "Core", "Engine", "Game"];

    [Fact]
    public void Modules_resolve_one_another_and_share_the_platform_types()
    {
        var loader = new CodeLoader();
        foreach (var name in Order)
        {
            loader.LoadModule(SampleModules.Image(name));
        }

        Assert.Equal(Order, loader.Modules.Select(m => m.GetName().Name));

        // A Core type that takes a Protocol type: the call binds across the two modules.
        var greeting = Activator.CreateInstance(loader.ResolveType("Sample.Protocol.ServerGreeting")!, "s", 3)!;
        // The session is created in one module and handed an object of another. Invoke would throw
        // if Core had bound to a different copy of the Protocol type.
        var session = Activator.CreateInstance(loader.ResolveType("Sample.Core.Session")!, "app")!;
        Assert.True((bool)session.GetType().GetMethod("Accept")!.Invoke(session, [greeting])!);

        // The entry component derives from the very Component type of this process.
        Assert.True(typeof(Component).IsAssignableFrom(loader.ResolveType("Sample.Game.GameEntry")));
        // A name with an assembly part is looked up in that module, and the type must come from
        // the loaded instance itself.
        Assert.Same(loader.Modules[3], loader.ResolveType("Sample.Game.GameEntry, Game")!.Assembly);
    }

    [Theory]
    [InlineData("Sample.Game.Missing")]
    [InlineData("Sample.Game.GameEntry, Engine")]
    [InlineData("Sample.Game.GameEntry, Nowhere")]
    public void An_unknown_type_resolves_to_null(string name)
    {
        var loader = new CodeLoader();
        loader.LoadModule(SampleModules.Image("Protocol"));
        loader.LoadModule(SampleModules.Image("Game"));
        loader.LoadModule(SampleModules.Image("Engine"));

        Assert.Null(loader.ResolveType(name));
    }

    [Fact]
    public void The_same_image_again_gives_the_loaded_module_and_another_image_of_that_name_is_refused()
    {
        var loader = new CodeLoader();
        var image = SampleModules.Image("Protocol");
        var first = loader.LoadModule(image);

        // The spread makes a new array with equal bytes, so the match is shown to go by content
        // and not by reference.
        Assert.Same(first, loader.LoadModule([.. image]));
        var other = (byte[])image.Clone();
        // One flipped byte at the very end is enough to make it another image.
        other[^1] ^= 0xFF;
        Assert.Throws<InvalidOperationException>(() => loader.LoadModule(other));
        // Neither the repeat nor the refused image added a module.
        Assert.Single(loader.Modules);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void An_empty_or_malformed_module_image_is_refused(int kind)
    {
        // Kind 2 is valid metadata without the executable file around it. LoadModule refuses it,
        // while LoadMetadata accepts the same bytes below.
        byte[] image = kind switch
        {
            0 => [],
            1 => [(byte)'M', (byte)'Z', 1, 2, 3],
            _ => BareMetadata(typeof(CodeLoader).Assembly.Location),
        };

        Assert.Throws<BadImageFormatException>(() => new CodeLoader().LoadModule(image));
    }

    [Theory]
    [InlineData("module image", MetadataMode.Superset, MetadataLoadResult.Ok)]
    [InlineData("bare metadata", MetadataMode.Superset, MetadataLoadResult.Ok)]
    [InlineData("running assembly", MetadataMode.Consistent, MetadataLoadResult.Ok)]
    [InlineData("sample module", MetadataMode.Consistent, MetadataLoadResult.NotConsistent)]
    [InlineData("sample module", MetadataMode.Superset, MetadataLoadResult.Ok)]
    [InlineData("empty", MetadataMode.Superset, MetadataLoadResult.Empty)]
    [InlineData("text", MetadataMode.Superset, MetadataLoadResult.BadImageFormat)]
    [InlineData("truncated", MetadataMode.Superset, MetadataLoadResult.BadImageFormat)]
    [InlineData("bad metadata", MetadataMode.Superset, MetadataLoadResult.BadImageFormat)]
    public void Metadata_images_are_validated(string kind, MetadataMode mode, MetadataLoadResult expected)
    {
        var platform = typeof(CodeLoader).Assembly.Location;
        // The last arm is "bad metadata": the first 64 bytes of a valid metadata block, so it
        // starts correctly and then breaks off. "truncated" does the same to the whole file at 600
        // bytes.
        byte[] image = kind switch
        {
            "module image" => File.ReadAllBytes(platform),
            "bare metadata" => BareMetadata(platform),
            "running assembly" => File.ReadAllBytes(platform),
            "sample module" => SampleModules.Image("Core"),
            "empty" => [],
            "text" => "not an image"u8.ToArray(),
            "truncated" => File.ReadAllBytes(platform)[..600],
            _ => [.. BareMetadata(platform)[..64]],
        };
        var loader = new CodeLoader();

        // Consistent mode accepts the image of the assembly that is running and turns down the
        // Core sample, which Superset mode accepts.
        Assert.Equal(expected, loader.LoadMetadata(image, mode));
        // A refused image must leave no entry behind.
        Assert.Equal(expected == MetadataLoadResult.Ok ? 1 : 0, loader.MetadataAssemblies.Count);
    }

    /// <summary>
    /// Cuts the metadata block out of an assembly file. The bytes are copied into an array before
    /// the reader, which also closes the file stream, is disposed.
    /// </summary>
    private static byte[] BareMetadata(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        return [.. pe.GetMetadata().GetContent()];
    }
}
