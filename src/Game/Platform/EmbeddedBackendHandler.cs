using System.Net.Sockets;

namespace Cratefall.Game;

/// <summary>
/// Under the backend client when the game uses the embedded backend: a request refused because nothing listens
/// at the embedded address (the game that hosted it closed) makes this game host the backend and goes again once.
/// </summary>
internal sealed class EmbeddedBackendHandler : DelegatingHandler
{
    private readonly EmbeddedServices _services;

    public EmbeddedBackendHandler(EmbeddedServices services)
        : base(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(5) })
    {
        _services = services;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        try
        {
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused } && IsEmbedded(request))
        {
            if (!await _services.EnsureBackendAsync().ConfigureAwait(false))
            {
                throw;
            }
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }

    private static bool IsEmbedded(HttpRequestMessage request) =>
        request.RequestUri is { } uri && uri.IsLoopback && uri.Port == new Uri(ServiceEndpoints.DefaultBackendUrl).Port;
}
