using Microsoft.Extensions.Hosting;

namespace Cratefall.Backend.Server;

/// <summary>
/// Lifetime for a server hosted inside another program: it takes no console signals, so Ctrl+C
/// stops the program as usual instead of silently stopping only its backend.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
