using Cratefall.Backend.Server;
using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Tests.Support;

/// <summary>
/// Opens a fresh, empty store of one implementation. The behaviour suites take one as a type
/// argument, so each implementation runs the same tests (see SqliteSuites.cs).
/// </summary>
public interface IStoreFactory
{
    /// <summary>A new empty store; the factory removes what it made when disposed.</summary>
    Task<IBackendStore> OpenAsync(BackendServerOptions options);

    ValueTask CleanUpAsync();
}
