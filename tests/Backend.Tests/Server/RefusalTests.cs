/*
 * Sends malformed or unsupported requests to a running server and checks the status, the error
 * text, the stored data and the log. xUnit builds a new instance for each row of Cases, so
 * InitializeAsync gives each row its own log capture, host and signed-in user before the test
 * method runs. The capture has to be registered while the host is being configured, as the last
 * assertion reads what the server logged during the request.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Cratefall.Backend.Server;
using Cratefall.Backend.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Tests.Server;

/// <summary>Requests the server must refuse with a 4xx and a JSON error, whether the refusal comes from our code or from the web framework.</summary>
public abstract class RefusalTests<TStore> : ServerSuite<TStore>
    where TStore : IStoreFactory, new()
{
    private readonly CapturingLoggerProvider _log = new();
    private BackendHost _host = null!;
    private ApiUser _user = null!;

    /// <summary>
    /// The bad UTF-8 rows are ordinary strings, where \xff is one char that later becomes one byte.
    /// The surrogate rows are raw strings, so the backslash itself is sent: the body is valid UTF-8
    /// and the fault appears when the JSON escape is decoded. Changing the string style of a row
    /// changes which rule it tests.
    /// </summary>
    public static TheoryData<string, string, string?, string, HttpStatusCode, string> Cases => new()
    {
        // method, path ({skin} is the user's document), content type, body, status, part of the message
        { "GET", "v1/nothing", null, "", HttpStatusCode.NotFound, "No such endpoint" },
        { "PUT", "v1/config", null, "", HttpStatusCode.MethodNotAllowed, "takes GET" },
        { "DELETE", "v1/docs/{skin}", null, "", HttpStatusCode.MethodNotAllowed, "not allowed" },
        { "PATCH", "v1/docs/{skin}", "text/plain", """{"fields":{"Exp":1}}""", HttpStatusCode.UnsupportedMediaType, "Content-Type: application/json" },
        { "PATCH", "v1/docs/{skin}", null, """{"fields":{"Exp":1}}""", HttpStatusCode.UnsupportedMediaType, "Content-Type: application/json" },
        { "POST", "v1/increment/{skin}", "application/json; charset=iso-8859-1", """{"field":"Exp","delta":1}""", HttpStatusCode.UnsupportedMediaType, "UTF-8" },
        { "PATCH", "v1/docs/{skin}", "application/json", "{\"fields\":{\"s\":\"\xff\xfe\"}}", HttpStatusCode.BadRequest, "not valid UTF-8" },
        { "PATCH", "v1/docs/{skin}", "application/json", """{"fields":{"s":"\ud800"}}""", HttpStatusCode.BadRequest, "lone surrogate" },
        { "PATCH", "v1/docs/{skin}", "application/json", """{"fields":{"\udc00x":1}}""", HttpStatusCode.BadRequest, "lone surrogate" },
        { "POST", "v1/increment/{skin}", "application/json", """{"field":"\ud800","delta":1}""", HttpStatusCode.BadRequest, "lone surrogate" },
        { "POST", "v1/analytics/events", "application/json", "{\"events\":[{\"name\":\"Log\xc3\"}]}", HttpStatusCode.BadRequest, "not valid UTF-8" },
        { "POST", "v1/analytics/events", "application/json", """{"events":[{"name":"GameEnd","parameter":"SurviveTime","value":"\udfff"}]}""", HttpStatusCode.BadRequest, "lone surrogate" },
    };

    public override async Task InitializeAsync()
    {
        _host = await StartAsync(o =>
        {
            // Warning still lets the Error and Critical lines through that the test looks for.
            o.MinimumLogLevel = LogLevel.Warning;
            o.ConfigureLogging = logging => logging.AddProvider(_log);
        });
        _user = await ApiUser.SignInAsync(_host.BaseAddress);
    }

    public override async Task DisposeAsync()
    {
        _user.Dispose();
        await base.DisposeAsync();
        // Disposed after the base clean-up, because the host's logging holds this provider and may
        // still write to it until then.
        _log.Dispose();
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Each_refusal_is_a_4xx_with_a_JSON_error_naming_the_rule_and_logs_no_error(string method, string path, string? contentType, string body, HttpStatusCode status, string expected)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path.Replace("{skin}", _user.SkinPath, StringComparison.Ordinal));
        // Rows with neither a body nor a content type send no content at all. A body with a null
        // type is sent without a Content-Type header, which is a case of its own and must answer
        // 415.
        if (body.Length > 0 || contentType is not null)
        {
            // Latin-1 keeps each char below 256 as one byte, so the cases can spell out invalid UTF-8.
            request.Content = new ByteArrayContent(Encoding.Latin1.GetBytes(body));
            request.Content.Headers.ContentType = contentType is null ? null : MediaTypeHeaderValue.Parse(contentType);
        }

        using var response = await _user.Http.SendAsync(request);

        var message = await Errors.AssertRefusedAsync(response, status);
        Assert.Contains(expected, message, StringComparison.Ordinal);
        // The user's document must still not exist, so a refused PATCH or POST has written
        // nothing. This relies on sign-in not creating that document.
        Assert.False((await _user.ReadAsync(_user.SkinPath)).GetProperty("exists").GetBoolean());
        // A refusal is the client's mistake, so it must not show up as a server error. Captured
        // lines begin with their level, which is why a prefix check is enough.
        Assert.DoesNotContain(_log.Lines, line => line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal));
    }
}
