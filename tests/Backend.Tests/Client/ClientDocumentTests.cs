/*
 * Runs a real client against a test server and checks how documents are written and read back,
 * including the writes that are refused. xUnit builds a new instance of the class for each test
 * and calls InitializeAsync before it and DisposeAsync after it, so each test gets its own server,
 * data folders and newly signed-in player. The tests share only the path in _skin, a document that
 * does not exist until a test writes to it.
 */
using Cratefall.Backend.Client;
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Client;

public sealed class ClientDocumentTests : IAsyncLifetime
{
    private readonly TempDirectory _dir = new();
    private Cratefall.Backend.Server.BackendHost _host = null!;
    private BackendClient _client = null!;
    private string _skin = null!;

    /// <summary>
    /// The order matters: the client needs the address of a running server, and the document path
    /// needs the user id that signing in returns.
    /// </summary>
    public async Task InitializeAsync()
    {
        _host = await TestServer.StartAsync(_dir.Sub("server"));
        _client = ClientFactory.Create(_host.BaseAddress, _dir.Sub("player"));
        var user = await _client.SignInAnonymouslyAsync();
        _skin = DocumentPath.ForUser(user.UserId, "Skin", "Quorvel").Text;
    }

    /// <summary>
    /// Undoes the setup in reverse, so the client closes while its server still answers, and the
    /// folder goes last because both keep their data below it.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _client.DisposeAsync();
        await _host.DisposeAsync();
        _dir.Dispose();
    }

    [Fact]
    public async Task A_new_player_reads_no_document()
    {
        // A document that was never written comes back as an object with Exists false and no
        // fields, not as null or an exception.
        var document = await _client.GetDocumentAsync(_skin);
        Assert.False(document.Exists);
        Assert.Empty(document.Fields);
        Assert.False(document.TryGetInt64("Exp", out _));
    }

    [Fact]
    public async Task A_read_sees_the_clients_own_earlier_writes_without_waiting_on_them()
    {
        // Not awaited: the read itself must order after them.
        _ = _client.MergeAsync(_skin, new Dictionary<string, FieldValue> { ["0"] = true, ["Exp"] = 400, ["Equip"] = 3 });
        // Exp goes 400, 405, back to 0 through the second merge, then 12. Any other order, or a
        // lost write, gives a different total.
        _ = _client.IncrementAsync(_skin, "Exp", 5);
        _ = _client.MergeAsync(_skin, new Dictionary<string, FieldValue> { ["17"] = true, ["Exp"] = 0 });
        _ = _client.IncrementAsync(_skin, "Exp", 12);

        var document = await _client.GetDocumentAsync(_skin);
        Assert.True(document.Exists);
        Assert.Equal(12, document.GetInt64("Exp"));
        Assert.Equal(3, document.GetInt64("Equip"));
        Assert.True(document.GetBoolean("0"));
        Assert.True(document.GetBoolean("17"));
        // The four fields are 0, Exp, Equip and 17: a merge keeps the fields it does not name.
        Assert.Equal(4, document.Fields.Count);
    }

    [Fact]
    public async Task Typed_fields_come_back_with_their_types()
    {
        await _client.MergeAsync(_skin, new Dictionary<string, FieldValue> { ["i"] = 7L, ["b"] = false, ["s"] = "text", ["d"] = 3.0 });
        var document = await _client.GetDocumentAsync(_skin);

        Assert.Equal(FieldValueKind.Int64, document.Fields["i"].Kind);
        Assert.Equal(FieldValueKind.Boolean, document.Fields["b"].Kind);
        Assert.Equal(FieldValueKind.String, document.Fields["s"].Kind);
        Assert.Equal(FieldValueKind.Double, document.Fields["d"].Kind);
        Assert.Equal(3.0, document.GetDouble("d"));
        // An integer may be read as a double, but a Boolean is not converted to an integer, and a
        // missing field throws instead of giving zero.
        Assert.Equal(7.0, document.GetDouble("i"));
        Assert.Throws<InvalidOperationException>(() => document.GetInt64("b"));
        Assert.Throws<KeyNotFoundException>(() => document.GetInt64("missing"));
    }

    [Fact]
    public async Task Concurrent_increments_from_one_client_add_up_and_report_running_totals()
    {
        var results = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => _client.IncrementAsync(_skin, "Exp", 1)));
        // Each call returns the total just after its own increment. Sorted, the results must be
        // exactly 1 to 200, so a lost or doubled increment would leave a gap or a repeat.
        Assert.Equal(Enumerable.Range(1, 200).Select(i => (long)i), results.Order());
        Assert.Equal(200, (await _client.GetDocumentAsync(_skin)).GetInt64("Exp"));
    }

    [Fact]
    public async Task A_refused_write_faults_its_task_raises_WriteFailed_and_does_not_block_later_writes()
    {
        var failures = new List<WriteFailedEventArgs>();
        var raised = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _client.WriteFailed += (_, e) =>
        {
            lock (failures)
            {
                failures.Add(e);
            }

            raised.TrySetResult();
        };
        var foreign = "users/0123456789abcdef0123456789abcdef/Skin/Quorvel";

        var refused = _client.MergeAsync(foreign, new Dictionary<string, FieldValue> { ["Exp"] = 1 });
        // Issued while the refused write may still be unsettled; its result of 2 shows that the
        // refusal does not hold up the queue.
        var accepted = _client.IncrementAsync(_skin, "Exp", 2);

        var error = await Assert.ThrowsAsync<BackendException>(() => refused);
        Assert.Equal(403, error.StatusCode);
        Assert.False(error.IsTransient);
        Assert.Equal(2, await accepted);
        // The event is raised on the event context, which may run after the task has faulted.
        await raised.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // The handler may run on another thread, so the list is read under the same lock it is
        // filled under.
        lock (failures)
        {
            Assert.Equal(foreign, Assert.Single(failures).Path);
        }
    }

    [Theory]
    [InlineData("users/x/Skin")]
    [InlineData("users/x/Sk in/Quorvel")]
    [InlineData("")]
    public async Task Invalid_paths_are_refused_at_once_by_the_client(string path)
    {
        // MergeAsync throws during the call itself, before there is a task to await, so a
        // synchronous assertion catches it.
        Assert.Throws<ArgumentException>(() => { _ = _client.MergeAsync(path, new Dictionary<string, FieldValue> { ["Exp"] = 1 }); });
        await Assert.ThrowsAsync<ArgumentException>(() => _client.GetDocumentAsync(path));
        Assert.Equal(0, _client.PendingWriteCount);
    }

    [Fact]
    public async Task Invalid_field_names_are_refused_at_once_by_the_client()
    {
        Assert.Throws<ArgumentException>(() => { _ = _client.MergeAsync(_skin, new Dictionary<string, FieldValue> { ["E xp"] = 1 }); });
        await Assert.ThrowsAsync<ArgumentException>(() => _client.IncrementAsync(_skin, "", 1));
        // Neither call left anything in the queue, so a bad name cannot come back later as a
        // refused write.
        Assert.Equal(0, _client.PendingWriteCount);
    }
}
