/*
 * Checks which documents a signed-in user may reach, over HTTP, for whichever store a derived
 * class names as TStore. InitializeAsync starts a host, signs in an owner and an intruder, and
 * gives the owner a document with Exp 400. The tests then send requests as one of the two and
 * expect 403 for everything outside the caller's own `users/{id}` path.
 */
using System.Net;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Server;

public abstract class AccessTests<TStore> : ServerSuite<TStore>
    where TStore : IStoreFactory, new()
{
    private Cratefall.Backend.Server.BackendHost _host = null!;
    private ApiUser _owner = null!;
    private ApiUser _intruder = null!;

    public override async Task InitializeAsync()
    {
        _host = await StartAsync();
        _owner = await ApiUser.SignInAsync(_host.BaseAddress);
        _intruder = await ApiUser.SignInAsync(_host.BaseAddress);
        // Makes the owner's skin document exist, which the test comparing existing and missing
        // documents depends on, and sets the 400 that must survive the intruder's writes.
        using var write = await _owner.MergeAsync(_owner.SkinPath, """{"fields":{"Exp":400}}""");
        Assert.Equal(HttpStatusCode.NoContent, write.StatusCode);
    }

    public override async Task DisposeAsync()
    {
        _owner.Dispose();
        _intruder.Dispose();
        await base.DisposeAsync();
    }

    [SkippableFact]
    public async Task Another_users_document_is_refused_the_same_way_whether_or_not_it_exists()
    {
        // Three cases: a document that exists, a missing one of a real user, and one under a user
        // id that nobody here signed up with.
        using var existing = await _intruder.GetAsync(_owner.SkinPath);
        using var missing = await _intruder.GetAsync($"users/{_owner.UserId}/Skin/Nothing");
        using var nobody = await _intruder.GetAsync("users/0123456789abcdef0123456789abcdef/Skin/Quorvel");

        var first = await Errors.AssertRefusedAsync(existing, HttpStatusCode.Forbidden);
        // The messages are compared as well as the status, because a different text would tell the
        // intruder whether the document exists.
        Assert.Equal(first, await Errors.AssertRefusedAsync(missing, HttpStatusCode.Forbidden));
        Assert.Equal(first, await Errors.AssertRefusedAsync(nobody, HttpStatusCode.Forbidden));
    }

    [SkippableFact]
    public async Task Another_users_document_cannot_be_written_or_incremented()
    {
        using var merge = await _intruder.MergeAsync(_owner.SkinPath, """{"fields":{"Exp":0}}""");
        await Errors.AssertRefusedAsync(merge, HttpStatusCode.Forbidden);
        using var increment = await _intruder.IncrementAsync(_owner.SkinPath, "Exp", 1000);
        await Errors.AssertRefusedAsync(increment, HttpStatusCode.Forbidden);

        // Read back as the owner, since a 403 alone doesn't prove that nothing was stored. An
        // applied merge would have left 0, and an increment alone 1400.
        var fields = (await _owner.ReadAsync(_owner.SkinPath)).GetProperty("fields");
        Assert.Equal(400, fields.GetProperty("Exp").GetInt64());
    }

    /// <summary>
    /// Attribute arguments must be constants, so `{owner}` is filled in at run time. The
    /// capitalised `Users` row carries the caller's own id, so it is refused only if the prefix is
    /// matched by case.
    /// </summary>
    [SkippableTheory]
    [InlineData("config/global")]
    [InlineData("Users/{owner}/Skin/Quorvel")]
    [InlineData("players/{owner}")]
    public async Task Paths_outside_the_own_user_are_refused(string template)
    {
        var path = template.Replace("{owner}", _owner.UserId, StringComparison.Ordinal);
        using var read = await _owner.GetAsync(path);
        await Errors.AssertRefusedAsync(read, HttpStatusCode.Forbidden);
        using var write = await _owner.MergeAsync(path, """{"fields":{"x":1}}""");
        await Errors.AssertRefusedAsync(write, HttpStatusCode.Forbidden);
    }

    [SkippableFact]
    public async Task The_own_user_document_itself_is_reachable()
    {
        // The shortest path a user owns: the id is its last segment, with nothing below it.
        using var write = await _owner.MergeAsync($"users/{_owner.UserId}", """{"fields":{"seen":true}}""");
        Assert.Equal(HttpStatusCode.NoContent, write.StatusCode);
    }
}
