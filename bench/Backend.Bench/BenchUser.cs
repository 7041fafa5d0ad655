/*
 * Acts as one player against the server's HTTP API for the bench's load stages. CreateAsync opens
 * a client with NewHttp, signs up and puts the returned token in the client's default headers, so
 * the later operations carry it without further work. The operations throw on a non-success
 * status, so a refused request surfaces as an exception and not as a fast answer. NewHttp and
 * SignUpAsync are static so that stages can use them without a player. RegisterDeviceAsync has to
 * run before PollPushAsync, which sends the device token it stored.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Cratefall.Backend.Bench;

/// <summary>One signed-in player speaking raw HTTP over its own connection.</summary>
internal sealed class BenchUser : IDisposable
{
    private BenchUser(HttpClient http, string userId)
    {
        Http = http;
        UserId = userId;
    }

    public HttpClient Http { get; }

    public string UserId { get; }

    public string SkinPath => $"users/{UserId}/Skin/Quorvel";

    /// <summary>
    /// Shared by the whole process and moved only with Interlocked, as many clients are created at
    /// once; the first client gets 1.
    /// </summary>
    private static int s_nextAddress;

    /// <summary>
    /// A client on one connection of its own, from an address of its own in 127.0.0.0/8 (all of it
    /// reaches the loopback server), so that each reads as a different player's address, as the
    /// per-address sign-up windows see them in the field.
    /// </summary>
    public static HttpClient NewHttp(Uri server)
    {
        var n = Interlocked.Increment(ref s_nextAddress);
        var local = new IPAddress([127, (byte)(1 + (n / 62_500 % 250)), (byte)(n / 250 % 250), (byte)(1 + (n % 250))]);
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 1,
            ConnectCallback = async (context, token) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Port 0 lets the system pick a free port. The bind must come before the
                    // connect, which would otherwise choose the source address itself.
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, token);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // Until the NetworkStream exists nothing else owns the socket, so a failed
                    // bind or connect has to close it here.
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = server };
    }

    /// <summary>
    /// Answers the raw JSON body, so a timed sign-up includes no parsing; CreateAsync reads token
    /// and userId from it.
    /// </summary>
    public static async Task<string> SignUpAsync(HttpClient http)
    {
        using var response = await http.PostAsync("v1/auth/anonymous", null);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    public static async Task<BenchUser> CreateAsync(Uri server)
    {
        var http = NewHttp(server);
        using var json = JsonDocument.Parse(await SignUpAsync(http));
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", json.RootElement.GetProperty("token").GetString());
        return new BenchUser(http, json.RootElement.GetProperty("userId").GetString()!);
    }

    /// <summary>
    /// Puts fieldsJson into the body verbatim, so it must already be a JSON object: {"Exp":5} is
    /// sent as {"fields":{"Exp":5}}. The new key per call marks each merge as a write of its own.
    /// </summary>
    public async Task MergeAsync(string fieldsJson)
    {
        using var request = new HttpRequestMessage(HttpMethod.Patch, "v1/docs/" + SkinPath)
        {
            Content = new StringContent("{\"fields\":" + fieldsJson + "}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    public async Task IncrementAsync(string field, long delta)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/increment/" + SkinPath)
        {
            Content = new StringContent(JsonSerializer.Serialize(new { field, delta }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    /// <summary>A batch of <paramref name="count"/> analytics events, as the game's client sends them.</summary>
    public async Task AnalyticsAsync(int count)
    {
        // A count of 2 gives two events that differ just in their value, "0" and "1"; a count of 0
        // gives an empty array.
        var events = string.Join(',', Enumerable.Range(0, count).Select(i => $"{{\"name\":\"GameEnd\",\"parameter\":\"SurviveTime\",\"value\":\"{i}\"}}"));
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/analytics/events")
        {
            Content = new StringContent("{\"events\":[" + events + "]}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    /// <summary>Registers a push device for this player; later polls use it.</summary>
    public async Task RegisterDeviceAsync()
    {
        using var response = await Http.PostAsync("v1/push/devices", null);
        response.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Device = json.RootElement.GetProperty("deviceToken").GetString();
    }

    /// <summary>
    /// Null until RegisterDeviceAsync has succeeded.
    /// </summary>
    public string? Device { get; private set; }

    /// <summary>A push poll that answers at once: the store work every poll does (its device, its messages).</summary>
    public async Task PollPushAsync()
    {
        using var response = await Http.GetAsync($"v1/push/messages?device={Device}&after=0&wait=0");
        response.EnsureSuccessStatusCode();
        await response.Content.ReadAsStringAsync();
    }

    public async Task ReadAsync()
    {
        using var response = await Http.GetAsync("v1/docs/" + SkinPath);
        response.EnsureSuccessStatusCode();
        await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Disposing the client also disposes its handler, which closes the player's connection.
    /// </summary>
    public void Dispose() => Http.Dispose();
}
