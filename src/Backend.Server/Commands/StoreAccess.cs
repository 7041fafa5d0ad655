using System.CommandLine;

namespace Cratefall.Backend.Server.Commands;

internal static class StoreAccess
{
    /// <summary>Runs <paramref name="work"/> on the data folder's store; argument faults become an error line and exit code 2.</summary>
    public static int Run(ParseResult result, TextWriter error, Func<BackendStore, int> work)
    {
        try
        {
            using var store = BackendStore.Open(result.GetValue(CommonOptions.DataDir)!, CommonOptions.ServerOptions(result));
            return work(store);
        }
        catch (Exception exception) when (exception is ArgumentException or FormatException)
        {
            error.WriteLine(exception.Message);
            return 2;
        }
    }
}
