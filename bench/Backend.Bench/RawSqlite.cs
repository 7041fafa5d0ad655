using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Cratefall.Backend.Bench;

/// <summary>
/// The ceiling a merge can approach: the same document write as one SQL upsert with json_patch, one
/// transaction each, on one connection in WAL mode with synchronous=NORMAL, as fast as one thread goes.
/// </summary>
internal sealed class RawSqlite : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private int _next;

    public RawSqlite(string dir)
    {
        Directory.CreateDirectory(dir);
        _connection = new SqliteConnection($"Data Source={Path.Combine(dir, "raw.db")};Pooling=False");
        _connection.Open();
        using (var setup = _connection.CreateCommand())
        {
            setup.CommandText = """
                PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;
                CREATE TABLE documents (path TEXT PRIMARY KEY, owner TEXT NOT NULL, fields TEXT NOT NULL, updated_at INTEGER NOT NULL) WITHOUT ROWID;
                """;
            setup.ExecuteNonQuery();
        }

        _upsert = _connection.CreateCommand();
        _upsert.CommandText = """
            INSERT INTO documents (path, owner, fields, updated_at) VALUES ($path, $owner, $patch, $now)
            ON CONFLICT(path) DO UPDATE SET fields = json_patch(fields, excluded.fields), updated_at = excluded.updated_at
            """;
        _upsert.Parameters.Add("$path", SqliteType.Text);
        _upsert.Parameters.Add("$owner", SqliteType.Text);
        _upsert.Parameters.Add("$patch", SqliteType.Text);
        _upsert.Parameters.Add("$now", SqliteType.Integer);
    }

    /// <summary>Runs <paramref name="writes"/> upserts that go round <paramref name="documents"/> documents (one per client of the stage it stands beside).</summary>
    public Measurement Run(string name, int writes, int documents)
    {
        var latencies = new LatencyRecorder();
        var watch = Stopwatch.StartNew();
        for (var n = 0; n < writes; n++)
        {
            var i = _next++;
            var start = Stopwatch.GetTimestamp();
            using var transaction = _connection.BeginTransaction();
            _upsert.Transaction = transaction;
            var user = i % documents;
            _upsert.Parameters[0].Value = $"users/u{user}/Skin/Quorvel";
            _upsert.Parameters[1].Value = "u" + user;
            _upsert.Parameters[2].Value = $"{{\"Exp\":{i},\"{i % 70}\":true}}";
            _upsert.Parameters[3].Value = i;
            _upsert.ExecuteNonQuery();
            transaction.Commit();
            latencies.Add(Stopwatch.GetTimestamp() - start);
        }

        watch.Stop();
        return new Measurement(name, writes, watch.Elapsed, latencies.PercentileMs(50), latencies.PercentileMs(99));
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _connection.Dispose();
    }
}
