/*
 * Registers push devices and delivers their pending messages by long polling. A client obtains a
 * device token first, then polls with it and names the last message it handled, which is
 * acknowledged before new ones are read. A poll that finds nothing sleeps until the shared
 * PushSignal fires, the recheck interval or the wait runs out, or the request or the server stops.
 * It then asks the store again and answers with messages, or with an empty list once there is no
 * time left.
 */
using System.Globalization;
using Cratefall.Backend.Server.Auth;
using Cratefall.Backend.Server.Http;
using Cratefall.Backend.Server.Push;
using Cratefall.Backend.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;

namespace Cratefall.Backend.Server.Endpoints;

internal static class PushEndpoints
{
    private const int MaxMessagesPerPoll = 100;

    // A waiting poll is woken by the signal; it also looks again this often, should a wake-up go missing.
    private static readonly TimeSpan Recheck = TimeSpan.FromSeconds(15);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/push/devices", async (IBackendStore store, HttpContext context) =>
        {
            var userId = await BearerAuthentication.UserIdAsync(context, store.Users).ConfigureAwait(false);
            if (userId is null)
            {
                return Errors.Unauthorized();
            }

            var deviceToken = await store.Push.RegisterDeviceAsync(userId, context.RequestAborted).ConfigureAwait(false);
            return Results.Json(new { deviceToken });
        });

        // Long poll: ?device=TOKEN&after=LAST_HANDLED_ID&wait=SECONDS. "after" acknowledges what the client has handled.
        app.MapGet("/v1/push/messages", async (IBackendStore store, BackendServerOptions options, PushSignal signal, IHostApplicationLifetime lifetime, HttpContext context) =>
        {
            var userId = await BearerAuthentication.UserIdAsync(context, store.Users).ConfigureAwait(false);
            if (userId is null)
            {
                return Errors.Unauthorized();
            }

            var query = context.Request.Query;
            string? device = query["device"];
            // A missing device skips the store lookup and gets the same 404 as a token that is not
            // this user's; in both cases the client's way out is to register again.
            if (device is null || !await store.Push.IsDeviceOfAsync(userId, device, context.RequestAborted).ConfigureAwait(false))
            {
                return Errors.Json(StatusCodes.Status404NotFound, "Unknown push device for this user; register again.");
            }

            // An omitted parameter reads as 0, so a poll without "after" acknowledges nothing and
            // one without "wait" is answered at once.
            if (!TryReadLong(query["after"], out var after) || !TryReadLong(query["wait"], out var waitSeconds) || after < 0 || waitSeconds < 0)
            {
                return Errors.Json(StatusCodes.Status400BadRequest, "\"after\" and \"wait\" are non-negative integers.");
            }

            if (after > 0)
            {
                await store.Push.AcknowledgeAsync(device, after, context.RequestAborted).ConfigureAwait(false);
            }

            // The minimum is taken in whole seconds before the conversion, because
            // TimeSpan.FromSeconds would overflow on a huge wait. With a MaxPushWait of 60
            // seconds, wait=600 becomes 60.
            var wait = TimeSpan.FromSeconds(Math.Min(waitSeconds, (long)options.MaxPushWait.TotalSeconds));
            // Either a disconnect or a server shutdown ends the nap. The store calls take only
            // RequestAborted, so a poll cut short by shutdown can still read once more and answer.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping);
            var deadline = options.Time.GetUtcNow() + wait;
            using var waiting = signal.Wait();
            while (true)
            {
                // Taken before the query on purpose: a message stored between the query and the
                // nap then completes the task already in hand. Taken afterwards, that wake-up
                // would be missed until the next recheck.
                var next = signal.Next;
                var messages = await store.Push.PendingAsync(userId, device, MaxMessagesPerPoll, context.RequestAborted).ConfigureAwait(false);
                var left = deadline - options.Time.GetUtcNow();
                // Checked after the query, so even wait=0 looks for messages once.
                if (messages.Count > 0 || left <= TimeSpan.Zero || stop.IsCancellationRequested)
                {
                    return Results.Json(new
                    {
                        messages = messages.Select(m => new { id = m.Id, sender = m.Sender, body = m.Body, sentAt = m.SentAt.ToUnixTimeMilliseconds() }),
                    });
                }

                // With 40 seconds left and no wake-up, the naps last 15, 15 and about 10 seconds,
                // so the last one ends at the deadline rather than past it.
                var nap = left < Recheck ? left : Recheck;
                try
                {
                    await Task.WhenAny(next, Task.Delay(nap, stop.Token)).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // Answer with what there is on the next pass.
                }
            }
        });
    }

    /// <summary>
    /// Accepts digits only: NumberStyles.None refuses signs, spaces and separators, so "-1" and "
    /// 7" fail, as does a number too large for a long. Empty or missing text succeeds as 0.
    /// </summary>
    private static bool TryReadLong(string? text, out long value)
    {
        if (string.IsNullOrEmpty(text))
        {
            value = 0;
            return true;
        }

        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
