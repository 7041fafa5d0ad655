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

    /// <summary>
    /// What another server sees of <paramref name="first"/>'s data: a store of its own on the same
    /// database where several servers can share one, otherwise <paramref name="first"/> itself.
    /// </summary>
    Task<IBackendStore> OpenNodeAsync(IBackendStore first, BackendServerOptions options);

    ValueTask CleanUpAsync();
}
