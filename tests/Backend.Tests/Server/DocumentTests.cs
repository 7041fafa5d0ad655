/*
 * Covers reading, merging and incrementing documents over HTTP, for the store that a derived class
 * names as TStore. InitializeAsync starts a fresh host and signs in one user, so each test begins
 * with no documents. Most tests prepare the skin document with a merge, make one change and read
 * the document back, since the stored result matters as much as the answer.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Server;

public abstract class DocumentTests<TStore> : ServerSuite<TStore>
    where TStore : IStoreFactory, new()
{
    private Cratefall.Backend.Server.BackendHost _host = null!;
    private ApiUser _user = null!;

    public override async Task InitializeAsync()
    {
        _host = await StartAsync();
        _user = await ApiUser.SignInAsync(_host.BaseAddress);
    }

    public override async Task DisposeAsync()
    {
        _user.Dispose();
        await base.DisposeAsync();
    }

    [SkippableFact]
    public async Task A_new_users_document_does_not_exist_and_has_no_fields()
    {
        // A missing document is an ordinary answer with `exists` false and no fields, not an
        // error.
        var document = await _user.ReadAsync(_user.SkinPath);
        Assert.False(document.GetProperty("exists").GetBoolean());
        Assert.Empty(document.GetProperty("fields").EnumerateObject());
    }

    [SkippableFact]
    public async Task Merging_Exp_creates_the_document_with_only_Exp()
    {
        using var write = await _user.MergeAsync(_user.SkinPath, """{"fields":{"Exp":12}}""");
        Assert.Equal(HttpStatusCode.NoContent, write.StatusCode);

        var document = await _user.ReadAsync(_user.SkinPath);
        Assert.True(document.GetProperty("exists").GetBoolean());
        var fields = document.GetProperty("fields").EnumerateObject().ToList();
        // Assert.Single also rules out extra fields, such as defaults added on creation.
        Assert.Equal("Exp", Assert.Single(fields).Name);
        Assert.Equal(12, fields[0].Value.GetInt64());
    }

    [SkippableFact]
    public async Task Merging_the_skin_flags_leaves_Exp_and_Equip_alone()
    {
        // The block is empty because only the response has to be disposed. Its status isn't
        // checked here; a failed merge would show in the values read below.
        using (await _user.MergeAsync(_user.SkinPath, """{"fields":{"Exp":400,"Equip":3}}"""))
        {
        }

        // Builds "0":true,"1":false and so on up to "69":false, so even numbers are true and odd
        // ones false.
        var flags = string.Join(',', Enumerable.Range(0, 70).Select(i => $"\"{i}\":{(i % 2 == 0 ? "true" : "false")}"));
        using var write = await _user.MergeAsync(_user.SkinPath, "{\"fields\":{" + flags + "}}");
        Assert.Equal(HttpStatusCode.NoContent, write.StatusCode);

        var fields = (await _user.ReadAsync(_user.SkinPath)).GetProperty("fields");
        // 70 flags plus Exp and Equip, which the second merge didn't name.
        Assert.Equal(72, fields.EnumerateObject().Count());
        Assert.Equal(400, fields.GetProperty("Exp").GetInt64());
        Assert.Equal(3, fields.GetProperty("Equip").GetInt64());
        Assert.True(fields.GetProperty("0").GetBoolean());
        Assert.False(fields.GetProperty("69").GetBoolean());
    }

    [SkippableFact]
    public async Task Merge_overwrites_only_the_named_fields()
    {
        using (await _user.MergeAsync(_user.SkinPath, """{"fields":{"0":true,"Exp":400,"Equip":3}}"""))
        {
        }

        using (await _user.MergeAsync(_user.SkinPath, """{"fields":{"5":true,"Exp":0}}"""))
        {
        }

        var fields = (await _user.ReadAsync(_user.SkinPath)).GetProperty("fields");
        Assert.True(fields.GetProperty("0").GetBoolean());
        Assert.True(fields.GetProperty("5").GetBoolean());
        // Zero is a value like any other: it must replace the 400, not be skipped as if the field
        // were unset.
        Assert.Equal(0, fields.GetProperty("Exp").GetInt64());
        Assert.Equal(3, fields.GetProperty("Equip").GetInt64());
    }

    [SkippableFact]
    public async Task Field_types_round_trip_and_integral_doubles_stay_doubles()
    {
        // The integer is 2^53 + 1, which a double can't hold; passing through one would return
        // 9007199254740992.
        using (await _user.MergeAsync(_user.SkinPath, """{"fields":{"i":9007199254740993,"b":false,"s":"Hé \"x\"","d":2.0,"e":1.5e3}}"""))
        {
        }

        var fields = (await _user.ReadAsync(_user.SkinPath)).GetProperty("fields");
        Assert.Equal(9007199254740993, fields.GetProperty("i").GetInt64());
        Assert.False(fields.GetProperty("b").GetBoolean());
        Assert.Equal("Hé \"x\"", fields.GetProperty("s").GetString());
        // The raw text must keep its decimal point. Written as 2, the field would read back as an
        // integer and its type would be lost.
        Assert.Contains(".", fields.GetProperty("d").GetRawText(), StringComparison.Ordinal);
        Assert.Equal(2.0, fields.GetProperty("d").GetDouble());
        Assert.Equal(1500.0, fields.GetProperty("e").GetDouble());
        // Either 1500.0 or an exponent form will do, as long as the text still marks a double.
        Assert.True(fields.GetProperty("e").GetRawText().IndexOfAny(['.', 'E', 'e']) >= 0);
    }

    [SkippableFact]
    public async Task Two_hundred_concurrent_increments_add_up_exactly()
    {
        var deltas = Enumerable.Range(1, 200).ToArray();
        // All 200 requests start before any is awaited, on a document that doesn't exist yet, so
        // they also race to create it. The total must be 1 + 2 + ... + 200 = 20100.
        var responses = await Task.WhenAll(deltas.Select(d => _user.IncrementAsync(_user.SkinPath, "Exp", d)));
        foreach (var response in responses)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            response.Dispose();
        }

        var fields = (await _user.ReadAsync(_user.SkinPath)).GetProperty("fields");
        Assert.Equal(deltas.Sum(), fields.GetProperty("Exp").GetInt64());
        Assert.Single(fields.EnumerateObject());
    }

    [SkippableFact]
    public async Task Increment_answers_the_new_value_and_leaves_other_fields()
    {
        using (await _user.MergeAsync(_user.SkinPath, """{"fields":{"Exp":30,"Equip":7}}"""))
        {
        }

        using var response = await _user.IncrementAsync(_user.SkinPath, "Exp", 5);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(35, json.RootElement.GetProperty("value").GetInt64());
        var fields = (await _user.ReadAsync(_user.SkinPath)).GetProperty("fields");
        Assert.Equal(7, fields.GetProperty("Equip").GetInt64());
    }

    [SkippableFact]
    public async Task A_retried_increment_with_the_same_write_id_applies_once()
    {
        // The same write id three times: the first try adds 10, the others must answer the same 10
        // without adding again.
        for (var i = 0; i < 3; i++)
        {
            using var response = await _user.IncrementAsync(_user.SkinPath, "Exp", 10, writeId: "retry-1");
            using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal(10, json.RootElement.GetProperty("value").GetInt64());
        }

        // A new id is a new write, so this one counts: 10 + 1 = 11, where applying every try would
        // have given 31.
        using (await _user.IncrementAsync(_user.SkinPath, "Exp", 1, writeId: "retry-2"))
        {
        }

        Assert.Equal(11, (await _user.ReadAsync(_user.SkinPath)).GetProperty("fields").GetProperty("Exp").GetInt64());
    }

    [SkippableTheory]
    [InlineData("""{"fields":{"Exp":true}}""", "holds a Boolean")]
    [InlineData("""{"fields":{"Exp":1.5}}""", "holds a Double")]
    [InlineData("""{"fields":{"Exp":9223372036854775807}}""", "overflow")]
    public async Task Increment_refuses_a_field_that_is_not_a_safe_integer(string existing, string reason)
    {
        using (await _user.MergeAsync(_user.SkinPath, existing))
        {
        }

        using var response = await _user.IncrementAsync(_user.SkinPath, "Exp", 1);
        var message = await Errors.AssertRefusedAsync(response, HttpStatusCode.Conflict);
        Assert.Contains(reason, message, StringComparison.Ordinal);
        // The range cuts the 10 characters of {"fields": from the front and the last brace,
        // leaving for example {"Exp":true}. The right side rebuilds the stored fields from their
        // raw text, so even 1.5 written differently would fail.
        Assert.Equal(existing[10..^1], "{" + string.Join(',', (await _user.ReadAsync(_user.SkinPath)).GetProperty("fields").EnumerateObject().Select(p => $"\"{p.Name}\":{p.Value.GetRawText()}")) + "}");
    }

    [SkippableFact]
    public async Task Deeper_documents_under_the_own_user_are_reachable()
    {
        // Six path segments where the skin document has four, so the depth under a user isn't
        // fixed.
        var path = $"users/{_user.UserId}/Stats/Run/Day/{DateTime.UtcNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture)}";
        using var write = await _user.MergeAsync(path, """{"fields":{"n":1}}""");
        Assert.Equal(HttpStatusCode.NoContent, write.StatusCode);
        Assert.True((await _user.ReadAsync(path)).GetProperty("exists").GetBoolean());
        // Writing the deep document must not bring another document of the same user into being.
        Assert.False((await _user.ReadAsync(_user.SkinPath)).GetProperty("exists").GetBoolean());
    }
}
