/*
 * Builds the refusals that endpoints return as results, with the same body that ErrorResponse
 * writes from middleware. The rate limit refusals also set Retry-After on the response at once, so
 * call them only when their result is what the endpoint returns.
 */
using Microsoft.AspNetCore.Http;

namespace Cratefall.Backend.Server.Http;

internal static class Errors
{
    public static IResult Json(int statusCode, string message) => Results.Json(new ErrorBody(message), ErrorBody.Json, statusCode: statusCode);

    public static IResult Unauthorized() => Json(StatusCodes.Status401Unauthorized, "Missing or invalid bearer token.");

    // Deliberately the same text whether or not the other document exists.
    public static IResult Forbidden() => Json(StatusCodes.Status403Forbidden, "A user may only reach documents under users/{own user id}.");

    public static IResult TooManySignUps(HttpContext context, BackendServerOptions options, TimeSpan retryAfter)
    {
        // Rounded up so that a client does not return too early, and never below 1: 12.3 seconds
        // gives 13, and 0.2 gives 1.
        context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Json(StatusCodes.Status429TooManyRequests, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"At most {options.SignInPermitLimit} sign-ups per address every {options.SignInWindow.TotalSeconds:0} s; try again later."));
    }

    /// <summary>
    /// Expects a positive perMinute, as it divides by it. A limit of 7 gives 60 / 7 = 8.57, sent as
    /// 9 seconds; a limit of 120 gives 0.5, sent as 1.
    /// </summary>
    public static IResult TooManyWrites(HttpContext context, int perMinute, string what)
    {
        // One token comes back every minute / perMinute.
        context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(60.0 / perMinute)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Json(StatusCodes.Status429TooManyRequests, $"At most {perMinute} {what} per user per minute; try again later.");
    }
}
