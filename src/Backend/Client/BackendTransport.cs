using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Cratefall.Backend.Protocol;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Client;

/// <summary>
/// HTTP to the backend; every failure becomes a <see cref="BackendException"/>. Once signed in, the
/// credential is only shown to the database it belongs to: after any break in contact the database's
/// id is asked first, and an answer from another database (its Backend-Id header) counts as not
/// delivered, so nothing meant for one database is ever taken as done by another.
/// </summary>
internal sealed partial class BackendTransport : IDisposable
{
    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;
    private readonly ILogger _logger;
    private readonly Uri _address;
    private Session? _session;
    private string? _lastForeignId;

    public BackendTransport(Uri baseAddress, TimeSpan timeout, HttpMessageHandler? handler, ILogger logger)
    {
        _http = handler is null
            ? new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(5) })
            : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = baseAddress;
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _timeout = timeout;
        _logger = logger;
        _address = baseAddress;
    }

    public Credential? Credential => Volatile.Read(ref _session)?.Credential;

    /// <summary>The database the signed-in player belongs to, or null before sign-in.</summary>
    public string? BackendId => Volatile.Read(ref _session)?.BackendId;

    /// <summary>
    /// From now on requests speak as <paramref name="credential"/> of database <paramref name="backendId"/>.
    /// <paramref name="confirmed"/>: that database was seen answering here just now.
    /// </summary>
    public void SignIn(Credential credential, string backendId, bool confirmed) =>
        Volatile.Write(ref _session, new Session(credential, backendId) { Confirmed = confirmed });

    /// <summary>Sends and returns the response body (empty for 204). Pass <paramref name="timeout"/> to override the default.</summary>
    public Task<string> SendAsync(HttpMethod method, string relativeUri, string? jsonBody, bool authenticated, string? writeId, CancellationToken cancellationToken, TimeSpan? timeout = null)
    {
        Session? session = null;
        if (authenticated)
        {
            session = Volatile.Read(ref _session) ?? throw new InvalidOperationException("Not signed in: call SignInAnonymouslyAsync first.");
        }

        return SendAsync(method, relativeUri, jsonBody, session?.Credential, session, writeId, cancellationToken, timeout);
    }

    /// <summary>Sends with a credential that is being tried (sign-in); the answer must come from <paramref name="backendId"/>.</summary>
    public async Task<string> SendAsAsync(Credential credential, string backendId, HttpMethod method, string relativeUri, CancellationToken cancellationToken)
    {
        var answer = await ExchangeAsync(method, relativeUri, null, credential, null, cancellationToken, null).ConfigureAwait(false);
        if (answer.BackendId is not null && answer.BackendId != backendId)
        {
            throw new BackendException($"Another backend database ({answer.BackendId}) answers at {_address} now.", null, true);
        }

        return answer.Body();
    }

    /// <summary>
    /// The id of the database that answers at this address. Throws a transient <see cref="BackendException"/>
    /// when nothing answers or the answer is not a backend's (a captive portal's page, say).
    /// </summary>
    public async Task<string> GetBackendIdAsync(CancellationToken cancellationToken, TimeSpan? timeout = null)
    {
        var answer = await ExchangeAsync(HttpMethod.Get, "v1/server", null, null, null, cancellationToken, timeout).ConfigureAwait(false);
        if (answer.Status == 404)
        {
            throw new BackendException($"The server at {_address} does not say which backend database it is; it is older than this game.", 404, false);
        }

        var id = ReadAnswer(answer.Body(), "GET v1/server", root => root.GetProperty("backendId").GetString());
        return BackendIdentity.IsValid(id)
            ? id!
            : throw new BackendException($"The answer at {_address} does not name a backend database; it is not a backend.", 200, true);
    }

    /// <summary>True when the player's database (any backend before sign-in) answers within <paramref name="timeout"/>.</summary>
    public async Task<bool> ProbeAsync(TimeSpan timeout, CancellationToken cancellationToken)
    {
        try
        {
            var id = await GetBackendIdAsync(cancellationToken, timeout).ConfigureAwait(false);
            return BackendId is not { } expected || expected == id;
        }
        catch (BackendException)
        {
            return false;
        }
    }

    /// <summary>Reads a JSON answer; an answer of another shape is a transient failure, as a captive portal's page would be.</summary>
    public static T ReadAnswer<T>(string text, string what, Func<JsonElement, T> read)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return read(document.RootElement);
        }
        catch (Exception exception) when (exception is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new BackendException($"The answer to {what} is not what a backend sends: {Start(text)}", 200, true, exception);
        }
    }

    public void Dispose() => _http.Dispose();

    private async Task<string> SendAsync(HttpMethod method, string relativeUri, string? jsonBody, Credential? credential, Session? session, string? writeId, CancellationToken cancellationToken, TimeSpan? timeout)
    {
        if (session is not null && !session.Confirmed)
        {
            string id;
            try
            {
                id = await GetBackendIdAsync(cancellationToken, timeout).ConfigureAwait(false);
            }
            catch (BackendException exception) when (!exception.IsTransient)
            {
                // Whatever answers there is not the player's database; what was meant for it waits.
                throw new BackendException(exception.Message, null, true, exception);
            }

            if (id != session.BackendId)
            {
                throw Foreign(session, id);
            }

            session.Confirmed = true;
        }

        Answer answer;
        try
        {
            answer = await ExchangeAsync(method, relativeUri, jsonBody, credential, writeId, cancellationToken, timeout).ConfigureAwait(false);
        }
        catch (BackendException) when (session is not null)
        {
            // Contact was lost; whoever answers next must say who it is first.
            session.Confirmed = false;
            throw;
        }

        if (session is not null && answer.BackendId is not null && answer.BackendId != session.BackendId)
        {
            session.Confirmed = false;
            throw Foreign(session, answer.BackendId);
        }

        return answer.Body();
    }

    /// <summary>One request and its answer, whatever the status; throws a transient <see cref="BackendException"/> only when no answer came.</summary>
    private async Task<Answer> ExchangeAsync(HttpMethod method, string relativeUri, string? jsonBody, Credential? credential, string? writeId, CancellationToken cancellationToken, TimeSpan? timeout)
    {
        using var request = new HttpRequestMessage(method, relativeUri);
        if (jsonBody is not null)
        {
            request.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
        }

        if (credential is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential.Token);
        }

        if (writeId is not null)
        {
            request.Headers.Add("Idempotency-Key", writeId);
        }

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(timeout ?? _timeout);
        try
        {
            using var response = await _http.SendAsync(request, deadline.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            var answeredBy = response.Headers.TryGetValues(BackendIdentity.HeaderName, out var ids) ? ids.FirstOrDefault() : null;
            return new Answer((int)response.StatusCode, text, answeredBy);
        }
        catch (OperationCanceledException exception) when (!cancellationToken.IsCancellationRequested)
        {
            throw new BackendException("The backend did not answer in time.", null, true, exception);
        }
        catch (HttpRequestException exception)
        {
            throw new BackendException("The backend is unreachable: " + exception.Message, null, true, exception);
        }
    }

    private BackendException Foreign(Session session, string foundId)
    {
        if (Interlocked.Exchange(ref _lastForeignId, foundId) != foundId)
        {
            LogForeignBackend(_logger, _address, foundId, session.BackendId, session.Credential.UserId);
        }

        return new BackendException($"Another backend database ({foundId}) answers at {_address} now, not the player's ({session.BackendId}).", null, true);
    }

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

        return Start(body);
    }

    private static string Start(string body) => body.Length <= 200 ? body : body[..200];

    [LoggerMessage(Level = LogLevel.Warning, Message = "The backend at {Address} is now database {Found}, not {Expected} that player {UserId} belongs to; that player's writes are kept until its database answers there again")]
    private static partial void LogForeignBackend(ILogger logger, Uri address, string found, string expected, string userId);

    private sealed class Session(Credential credential, string backendId)
    {
        private volatile bool _confirmed;

        public Credential Credential { get; } = credential;

        public string BackendId { get; } = backendId;

        public bool Confirmed
        {
            get => _confirmed;
            set => _confirmed = value;
        }
    }

    private readonly record struct Answer(int Status, string Text, string? BackendId)
    {
        /// <summary>The body of a success; a refusal becomes a <see cref="BackendException"/>.</summary>
        public string Body()
        {
            if (Status is >= 200 and < 300)
            {
                return Text;
            }

            var transient = Status >= 500 || Status is (int)HttpStatusCode.TooManyRequests or (int)HttpStatusCode.RequestTimeout;
            throw new BackendException($"The backend refused the request ({Status}): {ErrorMessage(Text)}", Status, transient);
        }
    }
}
