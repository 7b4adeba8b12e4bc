namespace Vire.Samples;

/// <summary>
/// The sample game ready to run against: built into a work folder (on first use) and its
/// server root served on a free loopback port. The player starts one when it is given no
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

    /// <summary>Serves the sample from <paramref name="workDirectory"/>, building it there first when needed.</summary>
    public static async Task<SampleSite> StartAsync(string workDirectory, SampleBuildOptions? template = null, CancellationToken cancellationToken = default)
    {
        // The server root is known before the build, so the server can start first and the
        // package can carry the address it was actually given.
        var serverRoot = Path.Combine(Path.GetFullPath(workDirectory), SamplePackage.ServerFolderName);
        Directory.CreateDirectory(serverRoot);
        var server = await ContentServer.StartAsync(serverRoot, 0, cancellationToken).ConfigureAwait(false);
        try
        {
            var layout = SamplePackage.EnsureBuilt(workDirectory, server.Address, template);
            return new SampleSite(server, layout);
        }
        catch
        {
            await server.StopAsync().ConfigureAwait(false);
            throw;
        }
    }

    public static SampleSite Start(string workDirectory, SampleBuildOptions? template = null) =>
        StartAsync(workDirectory, template).GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => Server.DisposeAsync();

    public void Dispose() => Server.Dispose();
}
