using Cratefall.Backend.Protocol;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Commands;

public sealed class OperatorCommandTests
{
    [Fact]
    public async Task config_list_shows_the_default_then_the_set_value()
    {
        using var dir = new TempDirectory();
        var before = await Operator.RunAsync(dir.Path, "config", "list");
        Assert.Equal(0, before.ExitCode);
        Assert.Equal($"version_android\t{TestServer.GameVersion}\t(default)", before.Output.Trim());

        Assert.Equal(0, (await Operator.RunAsync(dir.Path, "config", "set", "version_android", "1.3.0")).ExitCode);
        Assert.Equal(0, (await Operator.RunAsync(dir.Path, "config", "set", "motd", "Have fun, all")).ExitCode);

        var after = await Operator.RunAsync(dir.Path, "config", "list");
        Assert.Equal(["motd\tHave fun, all", "version_android\t1.3.0"], after.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Theory]
    [InlineData("bad key", "x")]
    [InlineData("", "x")]
    public async Task config_set_refuses_bad_keys(string key, string value)
    {
        using var dir = new TempDirectory();
        var result = await Operator.RunAsync(dir.Path, "config", "set", key, value);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Invalid key", result.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("400", FieldValueKind.Int64, "400")]
    [InlineData("-3", FieldValueKind.Int64, "-3")]
    [InlineData("true", FieldValueKind.Boolean, "true")]
    [InlineData("false", FieldValueKind.Boolean, "false")]
    public async Task docs_set_stores_typed_values_that_a_running_server_serves(string value, FieldValueKind kind, string json)
    {
        using var dir = new TempDirectory();
        await using var host = await TestServer.StartAsync(dir.Path);
        using var user = await ApiUser.SignInAsync(host.BaseAddress);
        using (await user.MergeAsync(user.SkinPath, """{"fields":{"Equip":3}}"""))
        {
        }

        var set = await Operator.RunAsync(dir.Path, "docs", "set", user.SkinPath, "Exp", value);
        Assert.Equal(0, set.ExitCode);

        var fields = (await user.ReadAsync(user.SkinPath)).GetProperty("fields");
        Assert.Equal(json, fields.GetProperty("Exp").GetRawText());
        Assert.Equal(3, fields.GetProperty("Equip").GetInt64());
        var get = await Operator.RunAsync(dir.Path, "docs", "get", user.SkinPath);
        Assert.Equal(0, get.ExitCode);
        Assert.Equal(kind, FieldJson.FromJson(get.Output.Trim())["Exp"].Kind);
    }

    [Theory]
    [InlineData("users/u/Skin/Quorvel", "Exp", "1.5", "integer or true / false")]
    [InlineData("users/u/Skin/Quorvel", "Exp", "yes", "integer or true / false")]
    [InlineData("users/u/Skin/Quorvel", "Exp", "99999999999999999999", "integer or true / false")]
    [InlineData("users/u/Skin/Quorvel", "E xp", "1", "Invalid field name")]
    [InlineData("users/u/Skin", "Exp", "1", "even number")]
    [InlineData("users/u/../Quorvel", "Exp", "1", "Invalid path segment")]
    public async Task docs_set_refuses_bad_input_and_stores_nothing(string path, string field, string value, string message)
    {
        using var dir = new TempDirectory();
        var result = await Operator.RunAsync(dir.Path, "docs", "set", path, field, value);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Error, StringComparison.Ordinal);
        Assert.Equal(1, (await Operator.RunAsync(dir.Path, "docs", "get", "users/u/Skin/Quorvel")).ExitCode);
    }

    [Fact]
    public async Task docs_get_of_a_missing_document_says_so_with_exit_code_1()
    {
        using var dir = new TempDirectory();
        var result = await Operator.RunAsync(dir.Path, "docs", "get", "users/nobody/Skin/Quorvel");
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("no such document", result.Output, StringComparison.Ordinal);
    }
}
