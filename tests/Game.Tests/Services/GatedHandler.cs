using System.Net;

namespace Cratefall.Game.Tests.Services;

/// <summary>
/// Sits under the game's backend client: holds the requests of one path until released, or answers them
/// 503 a given number of times, so tests can order the start-up steps or make the sign-in fail.
/// </summary>
internal sealed class GatedHandler : DelegatingHandler
{
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? _heldPrefix;
    private string? _failPrefix;
    private int _failuresLeft;
    private int _failed;
    private string? _garblePrefix;
    private string _garbleBody = "";
    private int _garblesLeft;

    public GatedHandler() : base(new SocketsHttpHandler())
    {
    }

    /// <summary>Requests whose path starts with <paramref name="prefix"/> wait for <see cref="Release"/>.</summary>
    public GatedHandler Hold(string prefix)
    {
        _heldPrefix = prefix;
        return this;
    }

    /// <summary>The next <paramref name="times"/> requests whose path starts with <paramref name="prefix"/> answer 503.</summary>
    public GatedHandler Fail(string prefix, int times)
    {
        _failPrefix = prefix;
        _failuresLeft = times;
        return this;
    }

    /// <summary>The next <paramref name="times"/> requests whose path starts with <paramref name="prefix"/> answer 200 with <paramref name="body"/>.</summary>
    public GatedHandler Garble(string prefix, int times, string body)
    {
        _garblePrefix = prefix;
        _garblesLeft = times;
        _garbleBody = body;
        return this;
    }

    public int Failed => Volatile.Read(ref _failed);

    public void Release() => _released.TrySetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string path = request.RequestUri!.AbsolutePath;
        if (_heldPrefix is { } held && path.StartsWith(held, StringComparison.Ordinal))
        {
            await _released.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        if (_garblePrefix is { } garble && path.StartsWith(garble, StringComparison.Ordinal) && Interlocked.Decrement(ref _garblesLeft) >= 0)
        {
            Interlocked.Increment(ref _failed);
            return new HttpResponseMessage(HttpStatusCode.OK)
            {
                Content = new StringContent(_garbleBody, System.Text.Encoding.UTF8, "text/html"),
                RequestMessage = request,
            };
        }
        if (_failPrefix is { } fail && path.StartsWith(fail, StringComparison.Ordinal) && Interlocked.Decrement(ref _failuresLeft) >= 0)
        {
            Interlocked.Increment(ref _failed);
            return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable)
            {
                Content = new StringContent("{\"error\":\"try later\"}"),
                RequestMessage = request,
            };
        }
        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
