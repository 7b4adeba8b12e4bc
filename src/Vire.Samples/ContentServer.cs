using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Vire.Samples;

/// <summary>
/// Serves a content server root as plain static files over HTTP on 127.0.0.1 only. Requests
/// for a path can be made to fail on purpose (<see cref="SetFault"/>), and every request is
/// recorded, so tests can drive the retry paths of the client against a real server.
/// Thread-safe; the requests are served on the thread pool.
/// </summary>
public sealed partial class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly PhysicalFileProvider _files;
    private readonly CancellationTokenSource _stopping = new();
    private int _stopped;

    private ContentServer(WebApplication app, PhysicalFileProvider files, string root)
    {
        _app = app;
        _files = files;
        Root = root;
    }

    /// <summary>The folder served.</summary>
    public string Root { get; }

    /// <summary>The server's address without a trailing slash, e.g. "http://127.0.0.1:41234".</summary>
    public string Address { get; private set; } = string.Empty;

    /// <summary>The bound port.</summary>
    public int Port => new Uri(Address).Port;

    /// <summary>Starts serving <paramref name="root"/>; port 0 picks a free port.</summary>
    public static async Task<ContentServer> StartAsync(string root, int port = 0, CancellationToken cancellationToken = default)
    {
        var fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot))
        {
            throw new DirectoryNotFoundException("The server root " + fullRoot + " does not exist.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);

        // An empty builder reads no settings files or environment, so nothing in the served
        // folder or the shell changes where or how it listens.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options => options.Listen(IPAddress.Loopback, port));
        builder.Services.AddLogging(logging => logging.ClearProviders());
        builder.Services.AddSingleton<IHostLifetime, CallerOwnedLifetime>();
        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        var files = new PhysicalFileProvider(fullRoot);
        var server = new ContentServer(app, files, fullRoot);
        app.Use(server.ApplyFaults);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server did not report its address.");
        server.Address = bound.TrimEnd('/');
        return server;
    }

    /// <summary>Starts serving, blocking until the server listens.</summary>
    public static ContentServer Start(string root, int port = 0) => StartAsync(root, port).GetAwaiter().GetResult();

    /// <summary>Stops listening; requests held by a delay fault end at once.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _files.Dispose();
        _stopping.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
