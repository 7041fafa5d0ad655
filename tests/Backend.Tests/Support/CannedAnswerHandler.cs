using System.Net;
using System.Text;

namespace Cratefall.Backend.Tests.Support;

/// <summary>Answers requests for one path with a canned 200 body (a captive portal's page, say) and passes the rest to the server.</summary>
internal sealed class CannedAnswerHandler(string path, string body, string mediaType = "text/html") : DelegatingHandler(new SocketsHttpHandler())
{
    public bool Enabled { get; set; } = true;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (Enabled && request.RequestUri!.AbsolutePath == path)
        {
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent(body, Encoding.UTF8, mediaType),
                RequestMessage = request,
            });
        }

        return base.SendAsync(request, cancellationToken);
    }
}
