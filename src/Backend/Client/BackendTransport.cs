using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Cratefall.Backend.Client;

/// <summary>HTTP to the backend with the bearer credential; every failure becomes a <see cref="BackendException"/>.</summary>
internal sealed class BackendTransport : IDisposable
{
    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;
    private Credential? _credential;

    public BackendTransport(Uri baseAddress, TimeSpan timeout, HttpMessageHandler? handler)
    {
        _http = handler is null
            ? new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(5) })
            : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = baseAddress;
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _timeout = timeout;
    }

    public Credential? Credential
    {
        get => Volatile.Read(ref _credential);
        set => Volatile.Write(ref _credential, value);
    }

    /// <summary>Sends and returns the response body (empty for 204). Pass <paramref name="timeout"/> to override the default.</summary>
    public async Task<string> SendAsync(HttpMethod method, string relativeUri, string? jsonBody, bool authenticated, string? writeId, CancellationToken cancellationToken, TimeSpan? timeout = null)
    {
        using var request = new HttpRequestMessage(method, relativeUri);
        if (jsonBody is not null)
        {
            request.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
        }

        if (authenticated)
        {
            var credential = Credential ?? throw new InvalidOperationException("Not signed in: call SignInAnonymouslyAsync first.");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential.Token);
        }

        if (writeId is not null)
        {
            request.Headers.Add("Idempotency-Key", writeId);
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(timeout ?? _timeout);
        HttpResponseMessage response;
        string text;
        try
        {
            response = await _http.SendAsync(request, deadline.Token).ConfigureAwait(false);
            text = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException exception) when (!cancellationToken.IsCancellationRequested)
        {
            throw new BackendException("The backend did not answer in time.", null, true, exception);
        }
        catch (HttpRequestException exception)
        {
            throw new BackendException("The backend is unreachable: " + exception.Message, null, true, exception);
        }

        using (response)
        {
            if (response.IsSuccessStatusCode)
            {
                return text;
            }

            var status = (int)response.StatusCode;
            var transient = status >= 500 || response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout;
            throw new BackendException($"The backend refused the request ({status}): {ErrorMessage(text)}", status, transient);
        }
    }

    public void Dispose() => _http.Dispose();

    private static string ErrorMessage(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String)
            {
                return error.GetString()!;
            }
        }
        catch (JsonException)
        {
            // Not our error shape; show the start of it.
        }

        return body.Length <= 200 ? body : body[..200];
    }
}
