namespace Vire.Samples;

/// <summary>
/// The sample game ready to run against: built into a work folder (on first use) and its
/// server root served on a free loopback port. The player opens one when it is given no
/// package. Dispose it to stop the server.
/// </summary>
public sealed class SampleSite : IAsyncDisposable, IDisposable
{
    private SampleSite(ContentServer server, SampleLayout layout)
    {
        Server = server;
        Layout = layout;
    }

    public ContentServer Server { get; }

    public SampleLayout Layout { get; }

    /// <summary>The package data folder to run the player against.</summary>
    public string PackageDirectory => Layout.PackageDirectory;

    /// <summary>Where <see cref="Open"/> puts the package data folder for <paramref name="workDirectory"/>, known before it is built.</summary>
    public static string PackageDirectoryIn(string workDirectory) =>
        Path.Combine(Path.GetFullPath(workDirectory), SamplePackage.PackageFolderName);

    /// <summary>
    /// Builds the sample in <paramref name="workDirectory"/> when needed and returns with the
    /// package ready and the port bound; requests are answered once <see cref="ContentServer.Serve"/>
    /// has started the web server, and one that arrives before waits (<see cref="ContentServer.Listen"/>).
    /// </summary>
    public static SampleSite Open(string workDirectory, SampleBuildOptions? template = null, RequestFilter? filter = null)
    {
        // The port is bound before the build, so the package can carry the address it was
        // actually given.
        var serverRoot = Path.Combine(Path.GetFullPath(workDirectory), SamplePackage.ServerFolderName);
        Directory.CreateDirectory(serverRoot);
        var server = ContentServer.Listen(serverRoot, filter: filter);
        try
        {
            return new SampleSite(server, SamplePackage.EnsureBuilt(workDirectory, server.Address, template));
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Serves the sample from <paramref name="workDirectory"/>, building it there first when needed; returns once it is served.</summary>
    public static async Task<SampleSite> StartAsync(string workDirectory, SampleBuildOptions? template = null, RequestFilter? filter = null, CancellationToken cancellationToken = default)
    {
        var site = Open(workDirectory, template, filter);
        try
        {
            await site.Server.Serve().WaitAsync(cancellationToken).ConfigureAwait(false);
            return site;
        }
        catch
        {
            await site.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public static SampleSite Start(string workDirectory, SampleBuildOptions? template = null, RequestFilter? filter = null) =>
        StartAsync(workDirectory, template, filter).GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => Server.DisposeAsync();

    public void Dispose() => Server.Dispose();
}
