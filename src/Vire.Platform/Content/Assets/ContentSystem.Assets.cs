/*
 * Turns a content key into a text asset, a rendering configuration or a scene object. The loaders
 * share StartLoad, which looks the key up and plans its bundle on the caller's thread, then starts
 * an operation that caches a remote bundle, reads one zip entry and parses it. Object assets need
 * one more step: the parsed description is held until the completion notification, where Create
 * builds the object and records it in the instance list.
 */
using System.IO.Compression;
using Vire.Platform.Scenes;

namespace Vire.Platform.Content;

public sealed partial class ContentSystem
{
    private readonly List<GameObject> _instances = [];

    /// <summary>Objects made by <see cref="InstantiateAsync"/>, in order.</summary>
    public IReadOnlyList<GameObject> Instances => _instances;

    /// <summary>Loads a text asset (its bytes and text) by key; no asset with that key is a failure.</summary>
    public ContentOperation<TextAsset> LoadTextAsset(string key, bool autoRelease = false) =>
        LoadAsset(key, autoRelease, (asset, bytes) => new TextAsset(Path.GetFileNameWithoutExtension(asset.Key), bytes));

    /// <summary>Loads a rendering configuration (a JSON asset) by key.</summary>
    public ContentOperation<RenderingConfiguration> LoadRenderingConfiguration(string key, bool autoRelease = false) =>
        LoadAsset(key, autoRelease, (asset, bytes) => ParseJson(bytes, asset.Key, ContentJson.Default.RenderingConfiguration));

    /// <summary>
    /// Creates the scene object an object asset describes, at the root of the current scene,
    /// with its components in order. The object is made in the completion notification, on the
    /// thread that started the operation (or that waits for it); the content system keeps track of it.
    /// </summary>
    public ContentOperation<GameObject> InstantiateAsync(string key, bool autoRelease = false)
    {
        // Carries the parsed description from the load step to the notification step, since the
        // operation's own result type is the scene object, which does not exist until Create runs.
        ContentObjectDescription? description = null;
        return StartLoad<ContentObjectDescription, GameObject>(
            key,
            autoRelease,
            (asset, bytes) => ParseJson(bytes, asset.Key, ContentJson.Default.ContentObjectDescription),
            loaded =>
            {
                description = loaded;
                return null!;
            },
            _ => Create(description!));
    }

    private GameObject Create(ContentObjectDescription data)
    {
        // ToList resolves every name before the scene is touched. Left lazy, a bad third name
        // would throw in the loop below, after the object and two components had been made.
        var types = data.Components.Select(name => ResolveType(name)).ToList();
        var node = _scene.CreateObject(data.Name);
        foreach (var type in types)
        {
            node.AddComponent(type);
        }

        _instances.Add(node);
        return node;
    }

    private Type ResolveType(string name)
    {
        // Without a resolver, Type.GetType searches only this assembly and the core library for a
        // plain name, so types elsewhere need assembly-qualified names.
        var type = (TypeResolver ?? (static n => Type.GetType(n)))(name)
            ?? throw new ContentException("No loaded type is called \"" + name + "\".");
        return typeof(Component).IsAssignableFrom(type) && !type.IsAbstract
            ? type
            : throw new ContentException("\"" + name + "\" is not a component type.");
    }

    private ContentOperation<T> LoadAsset<T>(string key, bool autoRelease, Func<CatalogAsset, byte[], T> read) =>
        StartLoad<T, T>(key, autoRelease, read, loaded => loaded, null);

    private ContentOperation<TResult> StartLoad<TAsset, TResult>(
        string key,
        bool autoRelease,
        Func<CatalogAsset, byte[], TAsset> read,
        Func<TAsset, TResult> map,
        Func<TResult, TResult>? onNotify)
    {
        BundlePlan plan;
        CatalogAsset? asset;
        try
        {
            var index = EnsureInitialized();
            if (!index.TryGetAsset(key, out _, out asset))
            {
                throw new ContentException("No catalog knows the key \"" + key + "\".");
            }

            // Only the first bundle listed for the key is planned and later opened, so it must be
            // the one that holds the asset's entry.
            plan = Plan(index, index.BundlesFor([key])[0]);
        }
        catch (ContentException error)
        {
            // A ContentException from the lookup comes back as a failed operation, so callers
            // handle an unknown key like a failed load. Other exception types reach the caller
            // directly.
            return ContentOperation<TResult>.FromError(autoRelease, error);
        }

        var counter = new DownloadCounter();
        return ContentOperation<TResult>.Run(
            autoRelease,
            async () =>
            {
                if (plan.IsRemote)
                {
                    // After this await the code may resume on a pool thread, so read and map must
                    // not touch the scene; such work belongs in onNotify.
                    await StoreInCache([plan], counter).ConfigureAwait(false);
                }

                // An asset with no entry name is stored under its key: key "a/b" with an empty
                // Entry reads the zip entry "a/b".
                var bytes = ReadEntry(plan.LoadFile, string.IsNullOrEmpty(asset.Entry) ? asset.Key : asset.Entry);
                return map(read(asset, bytes));
            },
            () => counter.Total,
            onNotify);
    }

    private static byte[] ReadEntry(string bundleFile, string entryName)
    {
        try
        {
            using var archive = ZipFile.OpenRead(bundleFile);
            var entry = archive.GetEntry(entryName)
                ?? throw new ContentException("The bundle " + Path.GetFileName(bundleFile) + " has no entry \"" + entryName + "\".");
            using var stream = entry.Open();
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            return buffer.ToArray();
        }
        catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // InvalidDataException, raised for a damaged archive, does not derive from
            // IOException, so the filter has to name it separately.
            throw new ContentException("Cannot read \"" + entryName + "\" from " + bundleFile + ": " + error.Message, error);
        }
    }
}
