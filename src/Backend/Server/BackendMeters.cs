using System.Diagnostics.Metrics;
using Cratefall.Backend.Server.Storage;

namespace Cratefall.Backend.Server;

/// <summary>
/// The backend's own meters (<see cref="MeterName"/>): sign-ins, writes, the write queue and database
/// errors. HTTP requests by route and status, with their latency, come from ASP.NET Core's own
/// "Microsoft.AspNetCore.Hosting" meter. Nothing is recorded while no exporter listens.
/// </summary>
public sealed class BackendMeters
{
    public const string MeterName = "Cratefall.Backend";

    private readonly Counter<long> _signIns;
    private readonly Counter<long> _writes;
    private readonly Counter<long> _databaseErrors;

    public BackendMeters(IMeterFactory meters, IBackendStore store)
    {
        ArgumentNullException.ThrowIfNull(meters);
        ArgumentNullException.ThrowIfNull(store);
        var meter = meters.Create(MeterName);
        _signIns = meter.CreateCounter<long>("cratefall.backend.sign_ins", "{sign-in}", "Sign-ins, by kind: a new player or a returning one.");
        _writes = meter.CreateCounter<long>("cratefall.backend.writes", "{write}", "Writes stored, by kind: document merges and increments, analytics events.");
        _databaseErrors = meter.CreateCounter<long>("cratefall.backend.database.errors", "{error}", "Requests that failed because the database could not be read or written.");
        meter.CreateObservableGauge("cratefall.backend.write_queue.depth", () => store.QueuedWrites, "{write}", "Writes accepted and waiting to be committed.");
    }

    public void SignedIn(bool isNew) => _signIns.Add(1, new KeyValuePair<string, object?>("kind", isNew ? "new" : "returning"));

    public void Wrote(string kind, long count = 1)
    {
        if (count > 0)
        {
            _writes.Add(count, new KeyValuePair<string, object?>("kind", kind));
        }
    }

    public void DatabaseFailed() => _databaseErrors.Add(1);
}
