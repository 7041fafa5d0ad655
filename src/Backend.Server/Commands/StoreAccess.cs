using System.CommandLine;
using Cratefall.Backend.Server.Operations;
using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Server.Commands;

/// <summary>
/// Runs an operator command on the data folder's store. A failure is one line on the error writer:
/// exit code 1 when the store cannot be used, 2 when the input is refused.
/// </summary>
internal static class StoreAccess
{
    public static async Task<int> RunAsync(ParseResult result, TextWriter error, Func<BackendOperator, CancellationToken, Task<int>> work, CancellationToken cancellationToken)
    {
        var options = CommonOptions.ServerOptions(result);
        IBackendStore store;
        try
        {
            store = await StoreChoice.OpenAsync(result, options, null, cancellationToken).ConfigureAwait(false);
        }
        catch (StoreOpenException exception)
        {
            await error.WriteLineAsync(OpenFailure(exception, result)).ConfigureAwait(false);
            return ExitCodes.Failed;
        }

        await using (store.ConfigureAwait(false))
        {
            try
            {
                return await work(new BackendOperator(store, options), cancellationToken).ConfigureAwait(false);
            }
            catch (OperatorException exception)
            {
                await error.WriteLineAsync("error: " + exception.Message).ConfigureAwait(false);
                return ExitCodes.Refused;
            }
            catch (StoreUnavailableException exception)
            {
                await error.WriteLineAsync("error: " + exception.Message).ConfigureAwait(false);
                return ExitCodes.Failed;
            }
        }
    }

    /// <summary>The line for a store that cannot be opened, with what to do about a missing database.</summary>
    public static string OpenFailure(StoreOpenException exception, ParseResult result) => exception.Failure == StoreOpenFailure.NoDatabase
        ? result.GetValue(CommonOptions.Database) is null
            ? $"error: {exception.Message} Check --data-dir, or pass --create to start a new database there."
            : $"error: {exception.Message} Check --database, or pass --create to make the tables there."
        : "error: " + exception.Message;
}
