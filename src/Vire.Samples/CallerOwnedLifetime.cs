using Microsoft.Extensions.Hosting;

namespace Vire.Samples;

/// <summary>
/// The content server's host lifetime: starts and stops only when its owner says so. The host's
/// default console lifetime would take Ctrl+C and SIGTERM for itself, stop the server and
/// keep the process (the player, the tests, "vire-tools serve") from ending.
/// </summary>
internal sealed class CallerOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
