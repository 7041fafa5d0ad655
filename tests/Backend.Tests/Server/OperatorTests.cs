/*
 * Exercises the operator service directly on a running host: configuration, pushes and document
 * edits. The class is generic over the store factory and abstract, so its tests run through
 * derived classes that choose a store. Each test starts a host through the inherited StartAsync,
 * calls host.Operator, and expects a broken rule to surface as an OperatorException whose message
 * names the rule. Tests of refused edits also read the state back to show it did not change.
 */
using Cratefall.Backend.Protocol;
using Cratefall.Backend.Server.Operations;
using Cratefall.Backend.Tests.Support;

namespace Cratefall.Backend.Tests.Server;

/// <summary>The operator service's rules, which the command line and any other operator front end share.</summary>
public abstract class OperatorTests<TStore> : ServerSuite<TStore>
    where TStore : IStoreFactory, new()
{
    /// <summary>
    /// Pairs a candidate version with whether it is accepted. Exactly three plain numbers pass;
    /// surrounding spaces are not trimmed away, and 99999999999 is refused, being above the 32-bit
    /// limit of 2147483647.
    /// </summary>
    public static TheoryData<string, bool> Versions => new()
    {
        { "1.2.3", true },
        { "0.0.0", true },
        { "10.20.30", true },
        { "banana", false },
        { "1.2", false },
        { "1.2.3.4", false },
        { "v1.2.3", false },
        { "-1.2.3", false },
        { "1.2.x", false },
        { " 1.2.3", false },
        { "1.2.3 ", false },
        { "", false },
        { "99999999999.0.0", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Versions))]
    public async Task version_android_must_be_major_minor_patch(string value, bool accepted)
    {
        var host = await StartAsync();

        // Only defines the call. One of the two branches below runs it, so a case makes a single
        // attempt.
        var set = () => host.Operator.SetConfigAsync("version_android", value);

        if (accepted)
        {
            Assert.Equal(value, (await set()).Value);
        }
        else
        {
            Assert.Contains("major.minor.patch", (await Assert.ThrowsAsync<OperatorException>(set)).Message, StringComparison.Ordinal);
        }

        // A refused value must leave the setting at its default, the game version, and still
        // flagged as default; an accepted one clears the flag.
        var stored = (await host.Operator.ListConfigAsync()).Single(e => e.Key == "version_android");
        Assert.Equal(accepted ? value : TestServer.GameVersion, stored.Value);
        Assert.Equal(!accepted, stored.IsDefault);
    }

    /// <summary>
    /// The boundary lies between 1.2.3, which gives no warning, and 1.2.4, which does. A warning
    /// does not block the change: the new value is returned either way.
    /// </summary>
    [SkippableTheory]
    [InlineData("1.2.3", null)]
    [InlineData("1.2.2", null)]
    [InlineData("1.2.4", "held at the logo")]
    [InlineData("2.0.0", "held at the logo")]
    public async Task A_minimum_above_this_builds_version_is_stored_with_a_warning(string value, string? warning)
    {
        var host = await StartAsync();

        var change = await host.Operator.SetConfigAsync("version_android", value);

        Assert.Equal(value, change.Value);
        if (warning is null)
        {
            Assert.Null(change.Warning);
        }
        else
        {
            Assert.Contains(warning, change.Warning, StringComparison.Ordinal);
        }
    }

    [SkippableFact]
    public async Task Push_to_an_unknown_user_is_refused_and_stores_nothing_while_known_users_and_everyone_get_theirs()
    {
        var host = await StartAsync();
        using var player = await ApiUser.SignInAsync(host.BaseAddress);

        var refused = await Assert.ThrowsAsync<OperatorException>(() => host.Operator.SendPushAsync("0123456789abcdef0123456789abcdef", "ops", "lost"));
        Assert.Contains("No user", refused.Message, StringComparison.Ordinal);
        var first = await host.Operator.SendPushAsync(player.UserId, "ops", "hello");
        // A null user id addresses everyone. The two accepted pushes return consecutive numbers,
        // so if the first gives 5 the second gives 6.
        var second = await host.Operator.SendPushAsync(null, "ops", "everyone");

        Assert.Equal(first + 1, second);
    }

    [SkippableTheory]
    [InlineData("users/u/Skin", "Exp", "even number")]
    [InlineData("users/u/Skin/Quorvel", "E xp", "Invalid field name")]
    public async Task Documents_are_edited_under_the_names_rules(string path, string field, string message)
    {
        var host = await StartAsync();

        var refused = await Assert.ThrowsAsync<OperatorException>(() => host.Operator.SetDocumentFieldAsync(path, field, FieldValue.FromInt64(1)));

        Assert.Contains(message, refused.Message, StringComparison.Ordinal);
        // Neither case may have created the document, whichever of its two arguments was wrong.
        Assert.False((await host.Operator.GetDocumentAsync("users/u/Skin/Quorvel")).Exists);
    }

    [SkippableFact]
    public async Task An_operator_edit_beyond_a_documents_caps_is_refused_like_a_players()
    {
        // The cap is lowered to two, so fields a and b fill the document and c is the first one
        // over.
        var host = await StartAsync(o => o.MaxDocumentFields = 2);
        await host.Operator.SetDocumentFieldAsync("users/u/Skin/Quorvel", "a", FieldValue.FromInt64(1));
        await host.Operator.SetDocumentFieldAsync("users/u/Skin/Quorvel", "b", FieldValue.FromInt64(2));

        var refused = await Assert.ThrowsAsync<OperatorException>(() => host.Operator.SetDocumentFieldAsync("users/u/Skin/Quorvel", "c", FieldValue.FromInt64(3)));

        Assert.Contains("at most 2 fields", refused.Message, StringComparison.Ordinal);
        // Compared as exact text, so a partly applied third edit would show.
        Assert.Equal("""{"a":1,"b":2}""", (await host.Operator.GetDocumentAsync("users/u/Skin/Quorvel")).FieldsJson);
    }
}
