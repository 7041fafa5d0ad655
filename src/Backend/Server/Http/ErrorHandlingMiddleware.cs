/*
 * Wraps the rest of the request pipeline and answers for the exceptions that escape it, so it
 * covers only what runs after it. The clauses go from specific to general, and the first whose
 * type and filter match decides the status. Those that write an answer require that the response
 * has not started; after that, status and headers are already sent and the exception passes on to
 * the web server.
 */
using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Cratefall.Backend.Server.Http;

/// <summary>
/// Turns refusals into JSON errors with their status, a storage fault into 503 (the store logs it
/// once), and anything else into a bare 500 whose detail goes only to the log.
/// </summary>
internal sealed partial class ErrorHandlingMiddleware
{
    // How soon a client may try a write again while the store is failing.
    private const string StoreRetryAfterSeconds = "5";

    private readonly RequestDelegate _next;
    private readonly ILogger<ErrorHandlingMiddleware> _logger;
    private readonly BackendMeters _meters;

    /// <summary>
    /// Convention-based middleware is constructed once for the pipeline, not per request, so these
    /// dependencies are shared by concurrent requests.
    /// </summary>
    public ErrorHandlingMiddleware(RequestDelegate next, ILogger<ErrorHandlingMiddleware> logger, BackendMeters meters)
    {
        _next = next;
        _logger = logger;
        _meters = meters;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            // Must be awaited inside the try: returning the task directly would let asynchronous
            // failures slip past the catch clauses.
            await _next(context).ConfigureAwait(false);
        }
        catch (RequestRejectedException rejected) when (!context.Response.HasStarted)
        {
            await ErrorResponse.WriteAsync(context, rejected.StatusCode, rejected.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException bad) when (!context.Response.HasStarted)
        {
            // The web server raises 413 itself when its own body limit is exceeded, possibly in
            // the middle of reading; other statuses keep the framework's explanation.
            var message = bad.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? "The request body is too large."
                : "Bad request: " + bad.Message;
            await ErrorResponse.WriteAsync(context, bad.StatusCode, message).ConfigureAwait(false);
        }
        catch (StoreUnavailableException unavailable) when (!context.Response.HasStarted)
        {
            _meters.DatabaseFailed();
            LogStoreUnavailable(_logger, context.Request.Method, context.Request.Path, unavailable.Message);
            // The exception's message goes to the client here, so whoever throws
            // StoreUnavailableException must word it for players as well as for the log.
            await ErrorResponse.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, unavailable.Message, StoreRetryAfterSeconds).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception exception) when (!context.Response.HasStarted)
        {
            // A cancellation that did not come from the client, such as an inner timeout, fails
            // the filter above and is treated as an unexpected failure here.
            LogUnexpected(_logger, context.Request.Method, context.Request.Path, exception);
            await ErrorResponse.WriteAsync(context, StatusCodes.Status500InternalServerError, "Internal server error.").ConfigureAwait(false);
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Method} {Path} answered 503: {Reason}")]
    private static partial void LogStoreUnavailable(ILogger logger, string method, PathString path, string reason);

    /// <summary>
    /// Placeholders are matched to parameters by name, so rename both together. The exception has
    /// no placeholder because the logger attaches it to the entry, stack trace included.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Unexpected failure in {Method} {Path}")]
    private static partial void LogUnexpected(ILogger logger, string method, PathString path, Exception exception);
}
