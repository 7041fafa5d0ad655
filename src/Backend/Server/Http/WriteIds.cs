/*
 * Reads and checks the key that document writes pass on to the store.
 */
using System.Text.RegularExpressions;
using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Cratefall.Backend.Server.Http;

/// <summary>The optional Idempotency-Key header that makes a retried write apply once.</summary>
internal static partial class WriteIds
{
    public const string Header = "Idempotency-Key";

    /// <summary>
    /// Null means the client sent no key, which is allowed. An empty header is refused rather than
    /// taken as absent, and so is a repeated one, because its values are joined with a comma.
    /// </summary>
    public static string? Read(HttpContext context)
    {
        string? value = context.Request.Headers[Header];
        if (value is null)
        {
            return null;
        }

        return Pattern().IsMatch(value)
            ? value
            : throw new RequestRejectedException(StatusCodes.Status400BadRequest, $"{Header} is 1 to 64 characters of A-Z, a-z, 0-9, '_' and '-'.");
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();
}
