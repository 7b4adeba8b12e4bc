using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Vire.Samples;

/// <summary>
/// Serves a content server root as plain static files over HTTP on 127.0.0.1 only. A
/// <see cref="RequestFilter"/> given at the start sees every request before the files do.
/// Thread-safe; the requests are served on the thread pool.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly PhysicalFileProvider _files;
    private readonly Socket _listener;
    private readonly RequestFilter? _filter;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Lock _starting = new();
    private Task<WebApplication>? _host;
    private int _stopped;

    private ContentServer(PhysicalFileProvider files, string root, Socket listener, RequestFilter? filter)
    {
        _files = files;
        _listener = listener;
        _filter = filter;
        Stopping = _stopping.Token;
        Root = root;
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        Address = "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The folder served.</summary>
    public string Root { get; }

    /// <summary>The server's address without a trailing slash, e.g. "http://127.0.0.1:41234".</summary>
    public string Address { get; }

    /// <summary>The bound port.</summary>
    public int Port { get; }

    /// <summary>Cancelled when the server stops: a request held open ends then.</summary>
    public CancellationToken Stopping { get; }

    /// <summary>
    /// Binds the port and returns; the web server starts with <see cref="Serve"/>. A request
    /// that comes before the server is up waits in the port's queue and is served once it is,
    /// so a caller can hand out <see cref="Address"/> at once and start serving whenever it
    /// suits. Port 0 picks a free port.
    /// </summary>
    public static ContentServer Listen(string root, int port = 0, RequestFilter? filter = null)
    {
        var fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot))
        {
            throw new DirectoryNotFoundException("The server root " + fullRoot + " does not exist.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var listener = SocketTransportOptions.CreateDefaultBoundListenSocket(new IPEndPoint(IPAddress.Loopback, port));
        try
        {
            listener.Listen();
            return new ContentServer(new PhysicalFileProvider(fullRoot), fullRoot, listener, filter);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
    }

    /// <summary>Starts serving <paramref name="root"/> and returns once requests are served; port 0 picks a free port.</summary>
    public static async Task<ContentServer> StartAsync(string root, int port = 0, RequestFilter? filter = null, CancellationToken cancellationToken = default)
    {
        var server = Listen(root, port, filter);
        try
        {
            await server.Serve().WaitAsync(cancellationToken).ConfigureAwait(false);
            return server;
        }
        catch
        {
            await server.StopAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Starts serving, blocking until the server listens.</summary>
    public static ContentServer Start(string root, int port = 0, RequestFilter? filter = null) => StartAsync(root, port, filter).GetAwaiter().GetResult();

    /// <summary>
    /// Starts the web server in the background (the first call; later ones return the same
    /// task). The task completes once requests are served, faults when the server cannot
    /// start, and is cancelled when the server is stopped first.
    /// </summary>
    public Task Serve()
    {
        lock (_starting)
        {
            return _host ??= Volatile.Read(ref _stopped) != 0
                ? Task.FromCanceled<WebApplication>(new CancellationToken(canceled: true))
                : Task.Run(StartHost);
        }
    }

    /// <summary>
    /// Stops listening; requests held open (see <see cref="Stopping"/>) end at once. A web server
    /// still starting is not waited for: the port closes now and the start gives up on its own.
    /// </summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        await _stopping.CancelAsync().ConfigureAwait(false);
        Task<WebApplication>? host;
        lock (_starting)
        {
            host = _host;
        }

        if (host is null || host.IsCompleted)
        {
            if (host is { IsCompletedSuccessfully: true })
            {
                await Teardown(host.Result).ConfigureAwait(false);
            }

            _stopping.Dispose();
        }
        else
        {
            _ = host.ContinueWith(FinishAbandoned, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        _listener.Dispose();
        _files.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    /// <summary>The start proper; stopped while it runs, it ends as cancelled whatever it was doing.</summary>
    private async Task<WebApplication> StartHost()
    {
        try
        {
            return await BuildAndStartHost().ConfigureAwait(false);
        }
        catch (Exception error) when (_stopping.IsCancellationRequested && error is not OperationCanceledException)
        {
            throw new OperationCanceledException("The server was stopped while it started.", error, _stopping.Token);
        }
    }

    private async Task<WebApplication> BuildAndStartHost()
    {
        // An empty builder reads no settings files or environment, so nothing in the served
        // folder or the shell changes where or how it listens.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options => options.Listen(IPAddress.Loopback, Port));

        // Kestrel takes over the socket bound already instead of binding the port again.
        builder.WebHost.UseSockets(options => options.CreateBoundListenSocket = _ => _listener);
        builder.Services.AddLogging(logging => logging.ClearProviders());
        builder.Services.AddSingleton<IHostLifetime, CallerOwnedLifetime>();
        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        if (_filter is { } filter)
        {
            app.Use((context, next) => filter(this, context, next));
        }

        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = _files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        try
        {
            await app.StartAsync(_stopping.Token).ConfigureAwait(false);
            return app;
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>A server stopped while starting: whatever the start got to is torn down when it ends.</summary>
    private async Task FinishAbandoned(Task<WebApplication> started)
    {
        if (started.IsCompletedSuccessfully)
        {
            await Teardown(started.Result).ConfigureAwait(false);
        }

        _ = started.Exception;
        _stopping.Dispose();
    }

    private static async Task Teardown(WebApplication app)
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
