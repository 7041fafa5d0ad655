/*
 * Checks that bad paths, bodies and analytics batches are refused, and that the size caps hold for
 * requests, documents and users. InitializeAsync starts a host with small caps and signs in one
 * user before each test, and the tests pick their sizes to fit those numbers. Most of them then
 * read the document or the analytics summary back, because a refusal must also leave the stored
 * data unchanged.
 */
using System.Net;
using System.Text;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Server;

public abstract class ValidationTests<TStore> : ServerSuite<TStore>
    where TStore : IStoreFactory, new()
{
    private Cratefall.Backend.Server.BackendHost _host = null!;
    private ApiUser _user = null!;

    public override async Task InitializeAsync()
    {
        // The tests depend on these values and on their order. The request cap of 16 KiB lies well
        // above the document cap of 4096 bytes, so a write can be small enough to be read and
        // still be refused for what the document would become.
        _host = await StartAsync(o =>
        {
            o.MaxDocumentFields = 100;
            o.MaxDocumentBytes = 4096;
            o.MaxRequestBytes = 16 * 1024;
            o.MaxDocumentsPerUser = 3;
        });
        _user = await ApiUser.SignInAsync(_host.BaseAddress);
    }

    public override async Task DisposeAsync()
    {
        _user.Dispose();
        await base.DisposeAsync();
    }

    /// <summary>
    /// The rows cover a path with a segment too few or too many, an empty segment, a dot, an
    /// encoded space, encoded dots, too much depth and an overlong name. In the row with %2F,
    /// decoding before splitting would turn one name into three segments.
    /// </summary>
    [SkippableTheory]
    [InlineData("users/{uid}/Skin")]
    [InlineData("users/{uid}/Skin/Quorvel/Extra")]
    [InlineData("users/{uid}//Quorvel")]
    [InlineData("users/{uid}/Skin/Quor.vel")]
    [InlineData("users/{uid}/Sk%20in/Quorvel")]
    [InlineData("users/{uid}/Skin/%2E%2E")]
    [InlineData("users/{uid}/Skin/Quorvel%2Fx%2Fy")]
    [InlineData("users/{uid}/a/b/c/d/e/f/g/h")]
    [InlineData("users/{uid}/Skin/AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public async Task Bad_paths_are_refused_with_a_message(string template)
    {
        var path = template.Replace("{uid}", _user.UserId, StringComparison.Ordinal);
        using var read = await _user.GetAsync(path);
        await Errors.AssertRefusedAsync(read, HttpStatusCode.BadRequest);
        // The body is a valid merge, so the path is the reason for the refusal, and writes must
        // apply the same path rules as reads.
        using var write = await _user.MergeAsync(path, """{"fields":{"Exp":1}}""");
        await Errors.AssertRefusedAsync(write, HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// The second value is a part of the message, which shows that the intended rule refused the
    /// body and not an earlier one. The twenty-digit number is above the largest 64-bit integer,
    /// 9223372036854775807. The repeated Exp is refused because otherwise one of the two values
    /// would be lost silently.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"fields":{"":1}}""", "field name")]
    [InlineData("""{"fields":{"E xp":1}}""", "field name")]
    [InlineData("""{"fields":{"Exp.x":1}}""", "field name")]
    [InlineData("""{"fields":{"Éxp":1}}""", "field name")]
    [InlineData("""{"fields":{"Exp":null}}""", "must be")]
    [InlineData("""{"fields":{"Exp":[1]}}""", "must be")]
    [InlineData("""{"fields":{"Exp":{"v":1}}}""", "must be")]
    [InlineData("""{"fields":{"Exp":99999999999999999999}}""", "64-bit")]
    [InlineData("""{"fields":{"Exp":1,"Exp":2}}""", "twice")]
    [InlineData("""{"fields":{}}""", "at least one")]
    [InlineData("""{"fields":[1]}""", "fields")]
    [InlineData("""{"Exp":1}""", "fields")]
    [InlineData("""[1,2]""", "JSON object")]
    [InlineData("""{"fields":{"Exp":1""", "Malformed JSON")]
    [InlineData("""not json""", "Malformed JSON")]
    [InlineData("", "Malformed JSON")]
    public async Task Bad_merge_bodies_are_refused_with_a_message(string body, string expected)
    {
        using var response = await _user.MergeAsync(_user.SkinPath, body);
        var message = await Errors.AssertRefusedAsync(response, HttpStatusCode.BadRequest);
        Assert.Contains(expected, message, StringComparison.Ordinal);
        Assert.False((await _user.ReadAsync(_user.SkinPath)).GetProperty("exists").GetBoolean());
    }

    /// <summary>
    /// Both properties are required: field must be a string that is a valid field name, and delta
    /// must be a whole number.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"field":"Ex p","delta":1}""")]
    [InlineData("""{"field":"Exp","delta":1.5}""")]
    [InlineData("""{"field":"Exp"}""")]
    [InlineData("""{"delta":1}""")]
    [InlineData("""{"field":7,"delta":1}""")]
    public async Task Bad_increment_bodies_are_refused_with_a_message(string body)
    {
        using var response = await _user.PostJsonAsync("v1/increment/" + _user.SkinPath, body);
        await Errors.AssertRefusedAsync(response, HttpStatusCode.BadRequest);
    }

    [SkippableFact]
    public async Task An_oversized_body_is_refused_with_413()
    {
        // 20 KiB of text is over the 16 KiB request cap set in InitializeAsync.
        var huge = "{\"fields\":{\"s\":\"" + new string('x', 20 * 1024) + "\"}}";
        using var response = await _user.MergeAsync(_user.SkinPath, huge);
        await Errors.AssertRefusedAsync(response, HttpStatusCode.RequestEntityTooLarge);
    }

    [SkippableFact]
    public async Task An_oversized_chunked_body_without_length_is_refused_with_413()
    {
        var huge = Encoding.UTF8.GetBytes("{\"fields\":{\"s\":\"" + new string('x', 20 * 1024) + "\"}}");
        using var content = new StreamContent(new MemoryStream(huge));
        content.Headers.ContentType = new("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Patch, "v1/docs/" + _user.SkinPath) { Content = content };
        // Without this the client would take the length from the MemoryStream and send a
        // Content-Length. Chunked, the size is not announced, so the server can notice the excess
        // only while it reads the body.
        request.Headers.TransferEncodingChunked = true;
        using var response = await _user.Http.SendAsync(request);
        await Errors.AssertRefusedAsync(response, HttpStatusCode.RequestEntityTooLarge);
    }

    [SkippableFact]
    public async Task A_document_may_not_grow_past_its_byte_cap()
    {
        // Two chunks make about 3,000 bytes and fit into 4096; a third would bring the document to
        // more than 4,500. Each request is small by itself, so it is the merged document that is
        // measured.
        var chunk = new string('y', 1500);
        for (var i = 0; i < 2; i++)
        {
            using var ok = await _user.MergeAsync(_user.SkinPath, $"{{\"fields\":{{\"s{i}\":\"{chunk}\"}}}}");
            Assert.Equal(HttpStatusCode.NoContent, ok.StatusCode);
        }

        using var refused = await _user.MergeAsync(_user.SkinPath, $"{{\"fields\":{{\"s2\":\"{chunk}\"}}}}");
        var message = await Errors.AssertRefusedAsync(refused, HttpStatusCode.RequestEntityTooLarge);
        Assert.Contains("4096 bytes", message, StringComparison.Ordinal);
        var fields = (await _user.ReadAsync(_user.SkinPath)).GetProperty("fields");
        // The refused field s2 is missing and the two earlier ones are still there.
        Assert.Equal(["s0", "s1"], fields.EnumerateObject().Select(p => p.Name));
    }

    [SkippableFact]
    public async Task A_document_may_not_hold_more_fields_than_its_cap()
    {
        // 70 fields and then 31 make 101, one over the cap, though neither write passes 100 alone.
        // The values are short, so the whole document stays below 1 KB and the byte cap does not
        // get in first.
        var seventy = string.Join(',', Enumerable.Range(0, 70).Select(i => $"\"{i}\":true"));
        using (var first = await _user.MergeAsync(_user.SkinPath, "{\"fields\":{" + seventy + "}}"))
        {
            Assert.Equal(HttpStatusCode.NoContent, first.StatusCode);
        }

        var more = string.Join(',', Enumerable.Range(0, 31).Select(i => $"\"x{i}\":1"));
        using var refused = await _user.MergeAsync(_user.SkinPath, "{\"fields\":{" + more + "}}");
        var message = await Errors.AssertRefusedAsync(refused, HttpStatusCode.RequestEntityTooLarge);
        Assert.Contains("100 fields", message, StringComparison.Ordinal);
        Assert.Equal(70, (await _user.ReadAsync(_user.SkinPath)).GetProperty("fields").EnumerateObject().Count());
    }

    [SkippableFact]
    public async Task Refused_writes_committed_alongside_accepted_ones_leave_no_trace()
    {
        // 150 fields are over the cap of 100 whatever the document already holds, so these merges
        // fail in any order of arrival.
        var tooMany = "{\"fields\":{" + string.Join(',', Enumerable.Range(0, 150).Select(i => $"\"x{i}\":1")) + "}}";
        // ToList starts the requests at once. Left lazy, the refusals would not be sent until the
        // increments had been awaited, and the two kinds would no longer overlap.
        var increments = Enumerable.Range(0, 100).Select(_ => _user.IncrementAsync(_user.SkinPath, "Exp", 1)).ToList();
        var refusals = Enumerable.Range(0, 50).Select(_ => _user.MergeAsync(_user.SkinPath, tooMany)).ToList();

        foreach (var response in await Task.WhenAll(increments))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            response.Dispose();
        }

        foreach (var response in await Task.WhenAll(refusals))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
            response.Dispose();
        }

        // The refused merges use names starting with x, so anything they left behind would show up
        // beside Exp. The value 100 shows that no accepted increment was lost with them.
        var fields = (await _user.ReadAsync(_user.SkinPath)).GetProperty("fields");
        Assert.Equal("Exp", Assert.Single(fields.EnumerateObject()).Name);
        Assert.Equal(100, fields.GetProperty("Exp").GetInt64());
    }

    [SkippableFact]
    public async Task A_user_may_not_create_more_documents_than_the_cap_but_may_update_them()
    {
        // D0 to D2 use up the cap of three documents.
        for (var i = 0; i < 3; i++)
        {
            using var ok = await _user.MergeAsync($"users/{_user.UserId}/Skin/D{i}", """{"fields":{"n":1}}""");
            Assert.Equal(HttpStatusCode.NoContent, ok.StatusCode);
        }

        // An increment on a missing document would create it, so the cap has to cover increments
        // as well as merges.
        using var refused = await _user.IncrementAsync($"users/{_user.UserId}/Skin/D3", "n", 1);
        Assert.Contains("3 documents", await Errors.AssertRefusedAsync(refused, HttpStatusCode.RequestEntityTooLarge), StringComparison.Ordinal);
        using var update = await _user.IncrementAsync($"users/{_user.UserId}/Skin/D0", "n", 1);
        Assert.Equal(HttpStatusCode.OK, update.StatusCode);
        Assert.False((await _user.ReadAsync($"users/{_user.UserId}/Skin/D3")).GetProperty("exists").GetBoolean());
    }

    /// <summary>
    /// A parameter and its value must come together, and the value must be a string even when it
    /// holds a number. The other rows break the event name, the time, or the shape of the events
    /// list.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"events":[]}""")]
    [InlineData("""{"events":[{"name":"1Bad"}]}""")]
    [InlineData("""{"events":[{"name":"GameEnd","parameter":"SurviveTime"}]}""")]
    [InlineData("""{"events":[{"name":"GameEnd","value":"12"}]}""")]
    [InlineData("""{"events":[{"name":"GameEnd","parameter":"Survive Time","value":"12"}]}""")]
    [InlineData("""{"events":[{"name":"GameEnd","parameter":"SurviveTime","value":12}]}""")]
    [InlineData("""{"events":[{"name":"Login","time":"yesterday"}]}""")]
    [InlineData("""{"events":{"name":"Login"}}""")]
    public async Task Bad_analytics_batches_are_refused_whole(string body)
    {
        using var response = await _user.PostJsonAsync("v1/analytics/events", body);
        await Errors.AssertRefusedAsync(response, HttpStatusCode.BadRequest);
        // The host is new for each case, so an empty summary means that nothing of the batch was
        // stored.
        Assert.Empty(_host.Store.Analytics.Summary());
    }
}
