using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using System.Security.Cryptography;

namespace Vire.Platform.Code;

/// <summary>
/// Loads the game's code modules from their images into one load context in which they
/// resolve one another, and takes supplementary metadata images. One per player; main
/// thread only.
/// </summary>
public sealed class CodeLoader
{
    private readonly CodeLoadContext _context;
    private readonly List<Assembly> _modules = [];
    private readonly Dictionary<string, (Assembly Module, byte[] Digest)> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _metadata = new(StringComparer.OrdinalIgnoreCase);

    public CodeLoader()
    {
        _context = new CodeLoadContext(name => _byName.TryGetValue(name, out var found) ? found.Module : null);
    }

    /// <summary>The modules loaded so far, in load order.</summary>
    public IReadOnlyList<Assembly> Modules => _modules;

    /// <summary>The names of the assemblies whose supplementary metadata was taken.</summary>
    public IReadOnlyCollection<string> MetadataAssemblies => _metadata;

    /// <summary>
    /// Loads a module from its image. Loading the same image again gives the module loaded
    /// before; a different image under the name of a loaded module is refused, since a load
    /// context holds one assembly per name. Raises <see cref="BadImageFormatException"/> for
    /// an empty or malformed image.
    /// </summary>
    public Assembly LoadModule(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Length == 0)
        {
            throw new BadImageFormatException("The module image is empty.");
        }

        var name = ReadAssemblyName(image) ?? throw new BadImageFormatException("The module image holds no assembly.");
        var digest = SHA256.HashData(image);
        if (_byName.TryGetValue(name, out var loaded))
        {
            return loaded.Digest.AsSpan().SequenceEqual(digest)
                ? loaded.Module
                : throw new InvalidOperationException("A different module named \"" + name + "\" is loaded already.");
        }

        using var stream = new MemoryStream(image, writable: false);
        var module = _context.LoadFromStream(stream);
        _byName[name] = (module, digest);
        _modules.Add(module);
        return module;
    }

    /// <summary>
    /// Takes the supplementary metadata of an assembly compiled ahead of time: a module image
    /// or a bare metadata image. Never raises; the result says whether the image was taken.
    /// </summary>
    public MetadataLoadResult LoadMetadata(byte[]? image, MetadataMode mode)
    {
        if (image is null || image.Length == 0)
        {
            return MetadataLoadResult.Empty;
        }

        try
        {
            using var provider = OpenMetadata(image, out var peReader);
            using (peReader)
            {
                if (provider is null)
                {
                    return MetadataLoadResult.BadImageFormat;
                }

                var reader = provider.GetMetadataReader();
                if (!reader.IsAssembly)
                {
                    return MetadataLoadResult.NotAnAssembly;
                }

                var name = reader.GetString(reader.GetAssemblyDefinition().Name);
                if (mode == MetadataMode.Consistent && !RunsAssembly(name, reader.GetGuid(reader.GetModuleDefinition().Mvid)))
                {
                    return MetadataLoadResult.NotConsistent;
                }

                _metadata.Add(name);
                return MetadataLoadResult.Ok;
            }
        }
        catch (BadImageFormatException)
        {
            return MetadataLoadResult.BadImageFormat;
        }
    }

    /// <summary>
    /// The type of that full name ("Namespace.Type") from the loaded modules, first match in
    /// load order; an assembly-qualified name ("Namespace.Type, Module") looks only in that
    /// module. Null when no loaded module has it.
    /// </summary>
    public Type? ResolveType(string typeName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        var comma = typeName.IndexOf(',', StringComparison.Ordinal);
        if (comma >= 0)
        {
            var moduleName = typeName[(comma + 1)..].Split(',')[0].Trim();
            return _byName.TryGetValue(moduleName, out var found)
                ? found.Module.GetType(typeName[..comma].Trim(), throwOnError: false)
                : null;
        }

        return _modules.Select(m => m.GetType(typeName, throwOnError: false)).FirstOrDefault(t => t is not null);
    }

    private static string? ReadAssemblyName(byte[] image)
    {
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata)
            {
                return null;
            }

            var reader = pe.GetMetadataReader();
            return reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : null;
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }

    // A module image (PE file with metadata) or a bare metadata image ("BSJB" signature).
    private static MetadataReaderProvider? OpenMetadata(byte[] image, out PEReader? peReader)
    {
        peReader = null;
        if (image.Length >= 4 && BitConverter.ToUInt32(image, 0) == 0x424A5342)
        {
            return MetadataReaderProvider.FromMetadataImage(ImmutableArray.Create(image));
        }

        if (image.Length < 2 || image[0] != (byte)'M' || image[1] != (byte)'Z')
        {
            return null;
        }

        peReader = new PEReader(ImmutableArray.Create(image));
        if (!peReader.HasMetadata)
        {
            return null;
        }

        var metadata = peReader.GetMetadata().GetContent();
        return MetadataReaderProvider.FromMetadataImage(metadata);
    }

    private static bool RunsAssembly(string name, Guid moduleId) =>
        AssemblyLoadContext.Default.Assemblies.Any(a =>
            string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase) && a.ManifestModule.ModuleVersionId == moduleId);
}
