using System.Runtime.CompilerServices;

namespace Cratefall.Game.Tests.Support;

/// <summary>
/// Tests reach only the servers they start themselves: by default the game's service addresses point at a
/// closed local port, so a game running on this machine (or another test process's embedded services on
/// the default ports) can never answer a test.
/// </summary>
internal static class TestEndpoints
{
    public static readonly Uri ClosedBackend = new("http://127.0.0.1:9/");

    [ModuleInitializer]
    internal static void PointAtClosedPorts()
    {
        ServiceEndpoints.BackendAddress = ClosedBackend;
        ServiceEndpoints.RoomsHost = "127.0.0.1";
        ServiceEndpoints.RoomsPort = 9;
    }
}
