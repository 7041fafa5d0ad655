/*
 * Maps the console's pages and the room servers' report route, and turns each outcome into a
 * response. Page reads look up the session from the cookie and go to sign-in without one; the
 * sign-out, config and player posts pass through ChangeRequestAsync first. Handlers then work
 * through BackendOperator, and a successful change answers with a redirect to a GET, so reloading
 * the result does not repeat the post. ConfigAsync and PlayerAsync render both the plain page and
 * the refused change. Sessions, keys, the rate limiter and the registry live in the shared
 * ConsoleServices, whose Initialize must have run before the report route can check a key.
 */
using System.Text;
using System.Text.Json;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Http;
using Cratefall.Backend.Server.Operations;
using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Server.OperatorConsole;

/// <summary>
/// The operator console under /console, and the endpoint room servers report to. Pages are plain
/// HTML forms; the session cookie is the only credential any of them accepts (see <see cref="ConsoleRequest"/>).
/// </summary>
internal static partial class ConsoleEndpoints
{
    public const string ReportPath = "/v1/room-servers/report";
    public const string ReportScheme = "RoomServer";

    private const string Html = "text/html; charset=utf-8";

    public static void Map(IEndpointRouteBuilder app, ConsoleServices console)
    {
        var root = ConsoleLayout.Root;
        var group = app.MapGroup(root);
        // Headers are set before the handler runs, so a handler can still replace one, as the
        // assets route does with Cache-Control. The report route is mapped on app, outside this
        // group, and does not pass through here.
        group.AddEndpointFilter(async (context, next) =>
        {
            ConsoleRequest.SetSecurityHeaders(context.HttpContext.Response);
            return await next(context).ConfigureAwait(false);
        });

        group.MapGet("", () => Results.Redirect(root + "/live"));

        // Needs no session, because the sign-in page links the same style sheet and script.
        group.MapGet("/assets/{name}", (string name, HttpContext context) =>
        {
            if (!ConsoleAssets.TryGet(name, out var bytes, out var type))
            {
                return Errors.Json(StatusCodes.Status404NotFound, "No such file.");
            }

            // Replaces the filter's no-store: a browser may keep a copy but has to ask again
            // before using it.
            context.Response.Headers.CacheControl = "no-cache";
            return Results.Bytes(bytes, type);
        });

        group.MapGet("/sign-in", (string? next, HttpContext context) =>
            ConsoleRequest.Session(context, console.Sessions) is not null
                ? Results.Redirect(ConsoleRequest.SafeNext(next))
                : Page("Sign in", "/console/sign-in", null, SignInPage.Body(ConsoleRequest.SafeNext(next), null)));

        group.MapPost("/sign-in", async (HttpContext context, ILoggerFactory loggers) =>
        {
            // There is no session yet and so no change token to compare; the origin check stands
            // alone here.
            if (!ConsoleRequest.IsSameOrigin(context.Request))
            {
                return CrossSite();
            }

            var form = await ReadFormAsync(context).ConfigureAwait(false);
            if (form is null)
            {
                return NotAForm();
            }

            // Checked again although the form was filled with a checked value, since the posted
            // field is whatever the client sends.
            var next = ConsoleRequest.SafeNext(form["next"]);
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            // Ten attempts per address fit in a one-minute window, and the eleventh is refused at
            // once because nothing queues. Successful sign-ins count too, and disposing the lease
            // gives no permit back. Requests refused above for their origin or content type use
            // none up; connections without a remote address share the "unknown" allowance.
            using var lease = console.SignInAttempts.AttemptAcquire(address);
            if (!lease.IsAcquired)
            {
                // Seconds, matching the limiter's one-minute window; keep the two and the
                // message's wording in step.
                context.Response.Headers.RetryAfter = "60";
                return Page("Sign in", "/console/sign-in", null, SignInPage.Body(next, "Too many sign-in attempts from this address; wait a minute."), StatusCodes.Status429TooManyRequests);
            }

            var log = loggers.CreateLogger("Cratefall.Backend.Console");
            if (console.Keys.Authenticate(form["key"]) is not { } name)
            {
                LogSignInRefused(log, address);
                return Page("Sign in", "/console/sign-in", null, SignInPage.Body(next, "That is not an operator key of this backend."), StatusCodes.Status401Unauthorized);
            }

            var cookie = console.Sessions.Open(name);
            // With no expiry given, the browser drops the cookie when its own session ends; the
            // idle and lifetime limits are enforced by ConsoleSessions. The path keeps the cookie
            // from being sent outside /console.
            context.Response.Cookies.Append(ConsoleSessions.CookieName, cookie, new CookieOptions
            {
                Path = root,
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Secure = context.Request.IsHttps,
                IsEssential = true,
            });
            LogSignedIn(log, name, address);
            // A 302, which browsers follow with a GET, so the key is not posted on to the next
            // page.
            return Results.Redirect(next, permanent: false, preserveMethod: false);
        });

        group.MapPost("/sign-out", async (HttpContext context) =>
        {
            // Signing out counts as a change, so another site's form cannot end an operator's
            // session. In the returned pair exactly one side is set, which is why refusal! holds
            // whenever session is null.
            var (session, refusal) = await ChangeRequestAsync(context, console).ConfigureAwait(false);
            if (session is null)
            {
                return refusal!;
            }

            // Ends the session on the server first, so a copy of the cookie is of no use even if
            // the browser keeps it.
            console.Sessions.Close(context.Request.Cookies[ConsoleSessions.CookieName]);
            // The path must equal the one used at sign-in, or the browser treats this as a
            // different cookie and keeps the old one.
            context.Response.Cookies.Delete(ConsoleSessions.CookieName, new CookieOptions { Path = root });
            return Results.Redirect(root + "/sign-in");
        });

        group.MapGet("/live", async (string? part, HttpContext context, BackendOperator operations) =>
        {
            // The lookup also renews the session's LastSeen, so requests for a part hold off the
            // idle limit, though not the 24-hour lifetime.
            if (ConsoleRequest.Session(context, console.Sessions) is not { } session)
            {
                // A request for a part gets a plain 401: a script's fetch would follow a redirect
                // and receive the whole sign-in page in place of the fragment.
                return part is null ? ToSignIn(context) : Results.Text("Sign in again.", "text/plain", statusCode: StatusCodes.Status401Unauthorized);
            }

            var today = await operations.PlayersSignedInTodayAsync(context.RequestAborted).ConfigureAwait(false);
            return part is null
                ? Page("Live", "/console/live", session, LivePage.Body(today, console.RoomServers))
                : Results.Content(LivePage.Inner(today, console.RoomServers).Value, Html);
        });

        group.MapGet("/analytics", async (string? from, string? to, int? days, HttpContext context, BackendOperator operations, BackendServerOptions options) =>
        {
            if (ConsoleRequest.Session(context, console.Sessions) is not { } session)
            {
                return ToSignIn(context);
            }

            var now = options.Time.GetUtcNow();
            // The fallback range. It stays in place whenever the input below is refused, so the
            // report query has a range to work with in every case.
            var range = DayRange.Ending(now, AnalyticsPage.DefaultDays);
            string? problem = null;
            // A days value takes precedence, and from and to are then ignored. A count outside 1
            // to MaxDays, such as 0, shows the default range with status 200 and no message,
            // whereas bad from or to days give a message and 400.
            if (days is { } count)
            {
                range = count is >= 1 and <= DayRange.MaxDays ? DayRange.Ending(now, count) : range;
            }
            else if (from is not null || to is not null)
            {
                if (!DayRange.TryParse(from, out var start) || !DayRange.TryParse(to, out var end))
                {
                    // The 14 is literal text here and in the message below, while the range comes
                    // from AnalyticsPage.DefaultDays; change them together.
                    problem = "Give both days as yyyy-mm-dd; showing the last 14 days.";
                }
                else
                {
                    try
                    {
                        // If the constructor refuses the pair, the assignment never happens and
                        // range still holds the default.
                        range = new DayRange(start, end);
                    }
                    catch (ArgumentException refused)
                    {
                        problem = refused.Message + " Showing the last 14 days.";
                    }
                }
            }

            var report = await operations.AnalyticsReportAsync(range, context.RequestAborted).ConfigureAwait(false);
            return Page("Analytics", "/console/analytics", session, AnalyticsPage.Body(report, problem), problem is null ? 200 : 400);
        });

        group.MapGet("/config", async (string? saved, HttpContext context, BackendOperator operations) =>
        {
            if (ConsoleRequest.Session(context, console.Sessions) is not { } session)
            {
                return ToSignIn(context);
            }

            // The saved key comes from the URL, normally from the redirect after a post, so text
            // that is not a valid key is dropped, not shown.
            return await ConfigAsync(context, operations, session, null, saved is not null && ConfigRules.IsValidKey(saved) ? saved : null).ConfigureAwait(false);
        });

        group.MapPost("/config", async (HttpContext context, BackendOperator operations) =>
        {
            var (session, refusal) = await ChangeRequestAsync(context, console).ConfigureAwait(false);
            if (session is null)
            {
                return refusal!;
            }

            // ChangeRequestAsync has already read the form asynchronously, so this returns the
            // parsed result without touching the body again.
            var form = context.Request.Form;
            string key = form["key"].ToString().Trim();
            string value = form["value"].ToString().Trim();
            var confirmed = form["confirm"] == "yes";
            // A change with a version warning takes two posts: the first writes nothing and shows
            // the page again with the typed values and the warning, and one carrying confirm=yes
            // skips this check.
            if (!confirmed && operations.VersionWarning(key, value) is { } warning)
            {
                return await ConfigAsync(context, operations, session, new ConfigPage.Attempt(key, value, null, warning), null).ConfigureAwait(false);
            }

            try
            {
                await operations.SetConfigAsync(key, value, session.OperatorName, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperatorException refused)
            {
                return await ConfigAsync(context, operations, session, new ConfigPage.Attempt(key, value, refused.Message, null), null, StatusCodes.Status400BadRequest).ConfigureAwait(false);
            }

            return Results.Redirect($"{root}/config?saved={Uri.EscapeDataString(key)}");
        });

        group.MapGet("/players", async (string? id, string? saved, HttpContext context, BackendOperator operations) =>
        {
            if (ConsoleRequest.Session(context, console.Sessions) is not { } session)
            {
                return ToSignIn(context);
            }

            // Only the two field names that the set route can redirect with are passed on; other
            // saved values are ignored.
            return await PlayerAsync(context, operations, session, id?.Trim(), null, saved is SkinDocumentRules.Exp or SkinDocumentRules.Equip ? saved : null).ConfigureAwait(false);
        });

        group.MapPost("/players/set", async (HttpContext context, BackendOperator operations) =>
        {
            var (session, refusal) = await ChangeRequestAsync(context, console).ConfigureAwait(false);
            if (session is null)
            {
                return refusal!;
            }

            var form = context.Request.Form;
            string id = form["id"].ToString().Trim();
            string field = form["field"].ToString();
            string text = form["value"].ToString().Trim();
            if (field is not (SkinDocumentRules.Exp or SkinDocumentRules.Equip))
            {
                return await PlayerAsync(context, operations, session, id, "The console sets Exp or Equip; the docs set command sets any field.", null, StatusCodes.Status400BadRequest).ConfigureAwait(false);
            }

            // Checked before the write, so that a mistyped id does not reach
            // SetDocumentFieldAsync. No message is passed: PlayerAsync repeats the checks and
            // supplies the one that fits, keeping this 404 even for a malformed id, which the GET
            // route answers with 400.
            if (!DocumentPath.TryParse($"users/{id}", out _, out _) || !await operations.UserExistsAsync(id, context.RequestAborted).ConfigureAwait(false))
            {
                return await PlayerAsync(context, operations, session, id, null, null, StatusCodes.Status404NotFound).ConfigureAwait(false);
            }

            try
            {
                // Parsing sits inside the try so that an OperatorException from it is shown on the
                // page like one from the write.
                var value = BackendOperator.ParseFieldValue(text);
                await operations.SetDocumentFieldAsync(SkinDocumentRules.PathOf(id).Text, field, value, session.OperatorName, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperatorException refused)
            {
                return await PlayerAsync(context, operations, session, id, refused.Message, null, StatusCodes.Status400BadRequest).ConfigureAwait(false);
            }

            // The field needs no escaping, as the check above leaves only the two constants.
            return Results.Redirect($"{root}/players?id={Uri.EscapeDataString(id)}&saved={field}");
        });

        app.MapPost(ReportPath, async (HttpContext context, BackendServerOptions options) =>
        {
            string? header = context.Request.Headers.Authorization;
            var prefix = ReportScheme + " ";
            // The scheme is compared by exact case with one space after it, and the rest of the
            // header goes to the key check untrimmed. This happens before the body is read, so a
            // caller without the key gets nothing parsed.
            if (header is null || !header.StartsWith(prefix, StringComparison.Ordinal) || !console.RoomServerKey.Matches(header[prefix.Length..]))
            {
                return Errors.Json(StatusCodes.Status401Unauthorized, "Missing or wrong room-server key.");
            }

            using var body = await RequestBody.ReadObjectAsync(context, options.MaxRequestBytes).ConfigureAwait(false);
            RoomServerReport report;
            try
            {
                report = RoomServerReport.Parse(body.RootElement);
            }
            catch (FormatException bad)
            {
                return Errors.Json(StatusCodes.Status400BadRequest, bad.Message);
            }

            return console.RoomServers.Accept(report)
                ? Results.NoContent()
                : Errors.Json(StatusCodes.Status503ServiceUnavailable, "Too many room servers report here.");
        });
    }

    /// <summary>
    /// Reads entries and history afresh on each call, so a refused or unconfirmed change appears
    /// beside the values actually stored. Callers pass an attempt or a saved key, never both.
    /// </summary>
    private static async Task<IResult> ConfigAsync(HttpContext context, BackendOperator operations, ConsoleSession session, ConfigPage.Attempt? attempt, string? saved, int status = 200)
    {
        var entries = await operations.ListConfigAsync(context.RequestAborted).ConfigureAwait(false);
        var history = await operations.ConfigHistoryAsync(ConfigPage.HistoryRows, context.RequestAborted).ConfigureAwait(false);
        return Page("Remote configuration", "/console/config", session, ConfigPage.Body(session, entries, history, operations.GameVersion, attempt, saved), status);
    }

    /// <summary>
    /// Without an id it shows the page and looks nothing up. A problem or a non-200 status from the
    /// caller outranks what is found here: a post refused with 400 for its field keeps that status
    /// and message even if the player does not exist, while a GET for the same id becomes 404. When
    /// the player exists, the details are shown along with any problem.
    /// </summary>
    private static async Task<IResult> PlayerAsync(HttpContext context, BackendOperator operations, ConsoleSession session, string? id, string? problem, string? saved, int status = 200)
    {
        PlayersPage.Found? found = null;
        if (!string.IsNullOrEmpty(id))
        {
            if (!DocumentPath.TryParse($"users/{id}", out _, out _))
            {
                problem ??= "A player id is 1 to 64 letters, digits, '_' or '-'.";
                status = status == 200 ? StatusCodes.Status400BadRequest : status;
            }
            else if (!await operations.UserExistsAsync(id, context.RequestAborted).ConfigureAwait(false))
            {
                problem ??= $"No player with the id {id} in this backend.";
                status = status == 200 ? StatusCodes.Status404NotFound : status;
            }
            else
            {
                var skin = await operations.GetDocumentAsync(SkinDocumentRules.PathOf(id).Text, context.RequestAborted).ConfigureAwait(false);
                var history = await operations.DocumentHistoryAsync(id, PlayersPage.HistoryRows, context.RequestAborted).ConfigureAwait(false);
                found = new PlayersPage.Found(id, skin, history);
            }
        }

        return Page("Players", "/console/players", session, PlayersPage.Body(session, id, found, problem, saved), status);
    }

    /// <summary>
    /// The checks of a request that changes something, in order: sent by a page of this server, by a
    /// signed-in operator, carrying that session's change token. Answers the session, or the refusal.
    /// </summary>
    private static async Task<(ConsoleSession? Session, IResult? Refusal)> ChangeRequestAsync(HttpContext context, ConsoleServices console)
    {
        // The origin comes first because it needs only headers, so a cross-site post is refused
        // before its body is read. The session has to be found before the token, which is compared
        // with that session's own.
        if (!ConsoleRequest.IsSameOrigin(context.Request))
        {
            return (null, CrossSite());
        }

        var form = await ReadFormAsync(context).ConfigureAwait(false);
        if (form is null)
        {
            return (null, NotAForm());
        }

        if (ConsoleRequest.Session(context, console.Sessions) is not { } session)
        {
            // Answers the sign-in page directly and returns to the live page afterwards, since the
            // posted address may have no GET route, as with /console/sign-out.
            return (null, Page("Sign in", "/console/sign-in", null, SignInPage.Body(ConsoleLayout.Root + "/live", "Sign in first: the session has ended or there was none."), StatusCodes.Status401Unauthorized));
        }

        if (!ConsoleRequest.HasChangeToken(context.Request, form, session))
        {
            return (null, CrossSite());
        }

        return (session, null);
    }

    /// <summary>
    /// The content type is tested first because ReadFormAsync throws on a body that is not a form;
    /// null tells the caller to answer 415.
    /// </summary>
    private static async Task<IFormCollection?> ReadFormAsync(HttpContext context) =>
        context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false) : null;

    private static IResult CrossSite() => Results.Content(
        ConsoleLayout.Page("Refused", "", null, ConsoleLayout.Notice("error", "Refused: this change was not sent from a page of this console. Open the console and try again there.")),
        Html,
        Encoding.UTF8,
        StatusCodes.Status403Forbidden);

    private static IResult NotAForm() => Errors.Json(StatusCodes.Status415UnsupportedMediaType, "The console takes form posts.");

    /// <summary>
    /// The whole address is escaped so that its own query stays inside next: /console/players?id=a
    /// is sent as %2Fconsole%2Fplayers%3Fid%3Da. The sign-in route passes it through SafeNext
    /// before using it.
    /// </summary>
    private static IResult ToSignIn(HttpContext context) =>
        Results.Redirect($"{ConsoleLayout.Root}/sign-in?next={Uri.EscapeDataString(context.Request.Path + context.Request.QueryString)}");

    private static IResult Page(string title, string path, ConsoleSession? session, Markup main, int status = 200) =>
        Results.Content(ConsoleLayout.Page(title, path, session, main), Html, Encoding.UTF8, status);

    [LoggerMessage(Level = LogLevel.Information, Message = "Operator {Name} signed in to the console from {Address}")]
    private static partial void LogSignedIn(ILogger logger, string name, string address);

    /// <summary>
    /// Takes only the address, so a mistyped key does not end up in the log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a console sign-in from {Address}: not an operator key")]
    private static partial void LogSignInRefused(ILogger logger, string address);
}
