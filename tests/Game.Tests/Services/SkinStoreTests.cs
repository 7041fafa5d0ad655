using System.Text.Json;
using Cratefall.Backend.Protocol;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Services;

public sealed class SkinStoreTests : IDisposable
{
    private readonly BackendTestServer _server = new();
    private readonly GameHost _g;
    private readonly string _uid;

    public SkinStoreTests()
    {
        _g = new GameHost().Boot("TeamLogo");
        Assert.True(RealTime.RunUntil(_g, () => Volatile.Read(ref BackendManager.isBackendInitialized) == 0 && BackendManager.instance?.User is not null));
        _uid = Manager.User!.UserId;
    }

    public void Dispose()
    {
        _g.Dispose();
        _server.Dispose();
    }

    private static BackendManager Manager => BackendManager.instance!;

    private (Dictionary<Skin_Type, bool>? Skins, int Equip, int Exp) Read()
    {
        (Dictionary<Skin_Type, bool>?, int, int)? got = null;
        Manager.GetSkin((skins, equip, exp) => got = (skins, equip, exp));
        Assert.True(RealTime.RunUntil(_g, () => got is not null));
        return got!.Value;
    }

    private Dictionary<string, JsonElement> Stored(out bool exists) => _server.SkinFields(_uid, out exists);

    private void WaitForStored(Func<Dictionary<string, JsonElement>, bool> condition) =>
        Assert.True(RealTime.RunUntil(_g, () => condition(Stored(out _))), string.Join(", ", Stored(out _)));

    private void Seed(params (string Field, FieldValue Value)[] fields)
    {
        foreach ((string field, FieldValue value) in fields)
        {
            _server.SetSkinField(_uid, field, value);
        }
    }

    [Fact]
    public void A_new_player_owns_no_skin_wears_none_and_has_no_experience()
    {
        (Dictionary<Skin_Type, bool>? skins, int equip, int exp) = Read();
        Assert.NotNull(skins);
        Assert.Empty(skins);
        Assert.Equal((70, 0), (equip, exp));
        Stored(out bool exists);
        Assert.False(exists);
    }

    [Fact]
    public void The_first_experience_creates_the_document_with_only_Exp()
    {
        Manager.AddSkinExp(12);
        WaitForStored(f => f.Count > 0);
        Dictionary<string, JsonElement> fields = Stored(out bool exists);
        Assert.True(exists);
        Assert.Equal("Exp", Assert.Single(fields).Key);
        Assert.Equal(12, fields["Exp"].GetInt64());
        Assert.Equal(12, Read().Exp);
    }

    [Theory]
    [InlineData(30, new[] { 5 }, 35)]
    [InlineData(30, new[] { 5, 7, 11 }, 53)]
    [InlineData(0, new[] { 0 }, 0)]
    public void Experience_adds_up_even_for_updates_close_together_and_touches_no_other_field(int stored, int[] adds, int expected)
    {
        Seed(("Exp", stored), ("Equip", 3), ("5", true));
        foreach (int add in adds)
        {
            Manager.AddSkinExp(add);
        }
        Assert.Equal(expected, Read().Exp);
        Dictionary<string, JsonElement> fields = Stored(out _);
        Assert.Equal(new[] { "5", "Equip", "Exp" }, fields.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(expected, fields["Exp"].GetInt64());
        Assert.Equal(3, fields["Equip"].GetInt64());
        Assert.True(fields["5"].GetBoolean());
    }

    [Fact]
    public void Experience_written_elsewhere_meanwhile_is_not_lost()
    {
        Seed(("Exp", 10));
        Manager.AddSkinExp(5);
        // Another device of the same player adds its match while this one's update is in flight.
        _server.IncrementSkinField(_uid, "Exp", 20);
        WaitForStored(f => f.TryGetValue("Exp", out JsonElement e) && e.GetInt64() == 35);
    }

    [Fact]
    public void Winning_a_skin_marks_it_owned_and_resets_only_the_experience()
    {
        Seed(("Exp", 400), ("Equip", 3));
        Manager.AddSkin(Skin_Type.Skin_1);
        WaitForStored(f => f.ContainsKey("0"));
        Dictionary<string, JsonElement> fields = Stored(out _);
        Assert.Equal(new[] { "0", "Equip", "Exp" }, fields.Keys.Order(StringComparer.Ordinal));
        Assert.True(fields["0"].GetBoolean());
        Assert.Equal(0, fields["Exp"].GetInt64());
        Assert.Equal(3, fields["Equip"].GetInt64());
    }

    [Theory]
    [InlineData(Skin_Type.Max)]
    [InlineData(Skin_Type.Skin_1)]
    [InlineData(Skin_Type.Skin_70)]
    public void The_equipped_skin_is_stored_as_an_integer_and_reads_back(Skin_Type type)
    {
        Seed(("Exp", 8));
        Manager.EquipSkin(type);
        Assert.Equal((int)type, Read().Equip);
        Dictionary<string, JsonElement> fields = Stored(out _);
        Assert.Equal(JsonValueKind.Number, fields["Equip"].ValueKind);
        Assert.Equal((int)type, fields["Equip"].GetInt64());
        Assert.Equal(8, fields["Exp"].GetInt64());
    }

    [Fact]
    public void Only_the_skins_with_a_field_are_in_the_map()
    {
        Seed(("5", true), ("17", true), ("Equip", 17), ("Exp", 64));
        (Dictionary<Skin_Type, bool>? skins, int equip, int exp) = Read();
        Assert.Equal(new Dictionary<Skin_Type, bool> { [(Skin_Type)5] = true, [(Skin_Type)17] = true }, skins);
        Assert.Equal((17, 64), (equip, exp));
    }

    [Theory]
    [InlineData(71)]
    [InlineData(-1)]
    public void A_stored_equip_that_is_no_skin_reads_as_none(int stored)
    {
        Seed(("Equip", stored));
        Assert.Equal(70, Read().Equip);
    }

    [Fact]
    public void A_read_right_after_the_writes_sees_them()
    {
        Manager.AddSkinExp(90);
        Manager.AddSkin(Skin_Type.Skin_3);
        Manager.EquipSkin(Skin_Type.Skin_3);
        Manager.AddSkinExp(9);
        (Dictionary<Skin_Type, bool>? skins, int equip, int exp) = Read();
        Assert.Equal(new Dictionary<Skin_Type, bool> { [Skin_Type.Skin_3] = true }, skins);
        Assert.Equal(((int)Skin_Type.Skin_3, 9), (equip, exp));
    }

    [Fact]
    public void A_failed_read_never_calls_back()
    {
        using var log = new LogCapture();
        _server.Stop();
        bool called = false;
        Manager.GetSkin((_, _, _) => called = true);
        Assert.True(RealTime.RunUntil(_g, () => log.Has(Microsoft.Extensions.Logging.LogLevel.Warning, "skin record could not be read")));
        RealTime.RunFor(_g, 0.5f);
        Assert.False(called);
    }
}
