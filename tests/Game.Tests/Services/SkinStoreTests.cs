/*
 * Exercises BackendManager's skin operations against a real server and compares what the game
 * reads with what the database holds. The stored document has one field per owned skin, named by
 * the skin's number, besides Equip and Exp. Each test builds a SignedInGame, may seed fields
 * straight into the store, calls the manager, then looks through Read (the game's view) or Stored
 * (the database). Writes are still in flight when the manager's calls return, so a test either
 * polls with WaitForStored or relies on Read, which must see the writes made before it.
 */
using System.Text.Json;
using Cratefall.Backend.Protocol;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Services;

public sealed class SkinStoreTests
{
    /// <summary>A game signed in against its own backend. Made inside each test so the host lives on the test's thread.</summary>
    private sealed class SignedInGame : IDisposable
    {
        public SignedInGame()
        {
            Server = new BackendTestServer();
            G = new GameHost().Boot("TeamLogo");
            if (!RealTime.RunUntil(G, () => Volatile.Read(ref BackendManager.isBackendInitialized) == 0 && BackendManager.instance?.User is not null))
            {
                // A constructor that throws gives the caller's using nothing to dispose, so the
                // host and server are shut down here before the test fails.
                Dispose();
                Assert.Fail("The game did not sign in.");
            }
            Uid = Manager.User!.UserId;
        }

        public BackendTestServer Server { get; }
        public GameHost G { get; }
        public string Uid { get; }

        public void Dispose()
        {
            // The host goes first, so the game quits while its backend still answers.
            G.Dispose();
            Server.Dispose();
        }
    }

    private static BackendManager Manager => BackendManager.instance!;

    /// <summary>
    /// Turns the callback into a return value: frames are stepped until it arrives, and the test
    /// fails if it has not come within RunUntil's 20 seconds.
    /// </summary>
    private static (Dictionary<Skin_Type, bool>? Skins, int Equip, int Exp) Read(SignedInGame game)
    {
        (Dictionary<Skin_Type, bool>?, int, int)? got = null;
        Manager.GetSkin((skins, equip, exp) => got = (skins, equip, exp));
        Assert.True(RealTime.RunUntil(game.G, () => got is not null));
        return got!.Value;
    }

    private static Dictionary<string, JsonElement> Stored(SignedInGame game, out bool exists) => game.Server.SkinFields(game.Uid, out exists);

    /// <summary>
    /// Polls the database itself while the game runs. The message is built after the wait, so a
    /// failure shows the fields as they stood at the end.
    /// </summary>
    private static void WaitForStored(SignedInGame game, Func<Dictionary<string, JsonElement>, bool> condition) =>
        Assert.True(RealTime.RunUntil(game.G, () => condition(Stored(game, out _))), string.Join(", ", Stored(game, out _)));

    /// <summary>
    /// Writes past the game's client, directly into the server's store, so the state is in place
    /// when the method returns.
    /// </summary>
    private static void Seed(SignedInGame game, params (string Field, FieldValue Value)[] fields)
    {
        foreach ((string field, FieldValue value) in fields)
        {
            game.Server.SetSkinField(game.Uid, field, value);
        }
    }

    [Fact]
    public void A_new_player_owns_no_skin_wears_none_and_has_no_experience()
    {
        using var game = new SignedInGame();
        (Dictionary<Skin_Type, bool>? skins, int equip, int exp) = Read(game);
        // Signed in but without skins is an empty map, not null; null is the answer without a
        // player.
        Assert.NotNull(skins);
        Assert.Empty(skins);
        Assert.Equal((70, 0), (equip, exp));
        // Checked after the read, which shows that reading a missing record does not create it.
        Stored(game, out bool exists);
        Assert.False(exists);
    }

    [Fact]
    public void The_first_experience_creates_the_document_with_only_Exp()
    {
        using var game = new SignedInGame();
        Manager.AddSkinExp(12);
        WaitForStored(game, f => f.Count > 0);
        Dictionary<string, JsonElement> fields = Stored(game, out bool exists);
        Assert.True(exists);
        Assert.Equal("Exp", Assert.Single(fields).Key);
        Assert.Equal(12, fields["Exp"].GetInt64());
        Assert.Equal(12, Read(game).Exp);
    }

    /// <summary>
    /// The second row sends three updates without waiting between them: 30 + 5 + 7 + 11 = 53. If
    /// each were worked out from the same old value, some would be lost. The last row covers adding
    /// zero to zero.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { 5 }, 35)]
    [InlineData(30, new[] { 5, 7, 11 }, 53)]
    [InlineData(0, new[] { 0 }, 0)]
    public void Experience_adds_up_even_for_updates_close_together_and_touches_no_other_field(int stored, int[] adds, int expected)
    {
        using var game = new SignedInGame();
        Seed(game, ("Exp", stored), ("Equip", 3), ("5", true));
        foreach (int add in adds)
        {
            Manager.AddSkinExp(add);
        }
        // Needs no wait for the store, because a read must come after the writes issued before it.
        Assert.Equal(expected, Read(game).Exp);
        Dictionary<string, JsonElement> fields = Stored(game, out _);
        // Ordinal order puts digits before letters, and Equip before Exp.
        Assert.Equal(new[] { "5", "Equip", "Exp" }, fields.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(expected, fields["Exp"].GetInt64());
        Assert.Equal(3, fields["Equip"].GetInt64());
        Assert.True(fields["5"].GetBoolean());
    }

    [Fact]
    public void Experience_written_elsewhere_meanwhile_is_not_lost()
    {
        using var game = new SignedInGame();
        Seed(game, ("Exp", 10));
        Manager.AddSkinExp(5);
        // Another device of the same player adds its match while this one's update is in flight.
        game.Server.IncrementSkinField(game.Uid, "Exp", 20);
        // 10 + 5 + 20 = 35 whichever update lands first. That holds only if the game sends an
        // increment; a written total of 15 could wipe out the other device's 20.
        WaitForStored(game, f => f.TryGetValue("Exp", out JsonElement e) && e.GetInt64() == 35);
    }

    [Fact]
    public void Winning_a_skin_marks_it_owned_and_resets_only_the_experience()
    {
        using var game = new SignedInGame();
        Seed(game, ("Exp", 400), ("Equip", 3));
        Manager.AddSkin(Skin_Type.Skin_1);
        // Skin_1 has number 0, hence the field name. The experience is checked right after this
        // field appears, so ownership and the reset from 400 to 0 must become visible together.
        WaitForStored(game, f => f.ContainsKey("0"));
        Dictionary<string, JsonElement> fields = Stored(game, out _);
        Assert.Equal(new[] { "0", "Equip", "Exp" }, fields.Keys.Order(StringComparer.Ordinal));
        Assert.True(fields["0"].GetBoolean());
        Assert.Equal(0, fields["Exp"].GetInt64());
        Assert.Equal(3, fields["Equip"].GetInt64());
    }

    /// <summary>
    /// Covers none (Max, 70) and both ends of the real skins, Skin_1 as 0 and Skin_70 as 69.
    /// </summary>
    [Theory]
    [InlineData(Skin_Type.Max)]
    [InlineData(Skin_Type.Skin_1)]
    [InlineData(Skin_Type.Skin_70)]
    public void The_equipped_skin_is_stored_as_an_integer_and_reads_back(Skin_Type type)
    {
        using var game = new SignedInGame();
        Seed(game, ("Exp", 8));
        Manager.EquipSkin(type);
        Assert.Equal((int)type, Read(game).Equip);
        Dictionary<string, JsonElement> fields = Stored(game, out _);
        Assert.Equal(JsonValueKind.Number, fields["Equip"].ValueKind);
        Assert.Equal((int)type, fields["Equip"].GetInt64());
        Assert.Equal(8, fields["Exp"].GetInt64());
    }

    [Fact]
    public void Only_the_skins_with_a_field_are_in_the_map()
    {
        using var game = new SignedInGame();
        // Equip and Exp share the document with the skin fields but must not turn up as entries in
        // the map.
        Seed(game, ("5", true), ("17", true), ("Equip", 17), ("Exp", 64));
        (Dictionary<Skin_Type, bool>? skins, int equip, int exp) = Read(game);
        Assert.Equal(new Dictionary<Skin_Type, bool> { [(Skin_Type)5] = true, [(Skin_Type)17] = true }, skins);
        Assert.Equal((17, 64), (equip, exp));
    }

    /// <summary>
    /// One value just above Max and one below zero; both must read as 70, so callers do not receive
    /// a number outside the enum.
    /// </summary>
    [Theory]
    [InlineData(71)]
    [InlineData(-1)]
    public void A_stored_equip_that_is_no_skin_reads_as_none(int stored)
    {
        using var game = new SignedInGame();
        Seed(game, ("Equip", stored));
        Assert.Equal(70, Read(game).Equip);
    }

    [Fact]
    public void A_read_right_after_the_writes_sees_them()
    {
        using var game = new SignedInGame();
        Manager.AddSkinExp(90);
        Manager.AddSkin(Skin_Type.Skin_3);
        Manager.EquipSkin(Skin_Type.Skin_3);
        // The total depends on order: 90 is reset to 0 by the won skin, then 9 is added. A
        // reordered write would give another result, such as 0 or 99.
        Manager.AddSkinExp(9);
        (Dictionary<Skin_Type, bool>? skins, int equip, int exp) = Read(game);
        Assert.Equal(new Dictionary<Skin_Type, bool> { [Skin_Type.Skin_3] = true }, skins);
        Assert.Equal(((int)Skin_Type.Skin_3, 9), (equip, exp));
    }

    [Fact]
    public void A_failed_read_never_calls_back()
    {
        using var game = new SignedInGame();
        using var log = new LogCapture();
        // Stopped after sign-in, so the manager has a user and really tries the request instead of
        // answering at once.
        game.Server.Stop();
        bool called = false;
        Manager.GetSkin((_, _, _) => called = true);
        Assert.True(RealTime.RunUntil(game.G, () => log.Has(Microsoft.Extensions.Logging.LogLevel.Warning, "skin record could not be read")));
        // Steps another 30 frames after the warning, so a callback that came late would still be
        // caught.
        RealTime.RunFor(game.G, 0.5f);
        Assert.False(called);
    }
}
