/*
 * Checks the text table in ClientData and the Translator component that writes its entries into
 * labels. The host's language must be set before the table is indexed, because indexing picks the
 * column that Get_Text later reads. Some tests use the shipped asset through ClientData.Get,
 * others fill a table by hand and call Init themselves.
 */
using Cratefall.Engine;
using Cratefall.Game.Tests.Support;

namespace Cratefall.Game.Tests.Foundation;

public sealed class ClientDataTests
{
    /// <summary>
    /// Korean gets its own column; the other languages tried, Japanese and German included, read
    /// the English one.
    /// </summary>
    [Theory]
    [InlineData("ko", "게임을 종료하시겠습니까?")]
    [InlineData("en", "Do you want to quit?")]
    [InlineData("ja", "Do you want to quit?")]
    [InlineData("de", "Do you want to quit?")]
    public void The_quit_question_is_in_the_system_language(string language, string expected)
    {
        using var g = new GameHost(language: language);
        Assert.Equal(expected, ClientData.Get().Get_Text(17));
    }

    [Fact]
    public void The_asset_is_loaded_and_indexed_once_and_holds_six_distinct_slot_colours()
    {
        using var g = new GameHost();
        ClientData first = ClientData.Get();
        // Taken after the first Get, so any increase would mean that the second call loaded
        // content again.
        int loads = g.Host.Content.LoadCount;
        Assert.Same(first, ClientData.Get());
        Assert.Equal(loads, g.Host.Content.LoadCount);
        Assert.True(first.Colors.Length >= 6);
        Assert.Equal(6, first.Colors.Take(6).Distinct().Count());
        Assert.True(first.skinExp > 0);
    }

    /// <summary>
    /// An empty Korean cell stays empty and does not fall back to the English text. An id with no
    /// row gives null, which keeps the two cases apart.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, "")]
    [InlineData(SystemLanguage.English, "Only English")]
    public void The_chosen_column_is_used_unchanged_even_when_empty(SystemLanguage language, string expected)
    {
        using var g = new GameHost(language: language == SystemLanguage.Korean ? "ko" : "en");
        var data = new ClientData();
        data.translator.Add(new ClientData.Global { id = 3, kor = "", eng = "Only English" });
        data.Init();
        Assert.Equal(expected, data.Get_Text(3));
        Assert.Null(data.Get_Text(4));
    }

    /// <summary>
    /// Init indexes rows in order and throws at the second id 1. The first row's "a" stays
    /// readable, while id 2 is never reached and gives null.
    /// </summary>
    [Fact]
    public void A_duplicate_id_fails_at_the_second_row_keeping_the_rows_before_it()
    {
        using var g = new GameHost();
        var data = new ClientData();
        data.translator.Add(new ClientData.Global { id = 1, eng = "a" });
        data.translator.Add(new ClientData.Global { id = 1, eng = "b" });
        data.translator.Add(new ClientData.Global { id = 2, eng = "c" });
        Assert.Throws<ArgumentException>(data.Init);
        Assert.Equal("a", data.Get_Text(1));
        Assert.Null(data.Get_Text(2));
    }

    /// <summary>
    /// Id 999 has no row, and the label is then emptied, not left with its placeholder.
    /// </summary>
    [Theory]
    [InlineData("ko", 2, "예")]
    [InlineData("en", 2, "Yes")]
    [InlineData("en", 999, "")]
    public void A_translator_fills_its_own_label_when_created(string language, int id, string expected)
    {
        using var g = new GameHost(language: language);
        SceneObject own = SceneObject.CreateUi("Own", null);
        // The object is inactive while it is put together, so the translator does not run until
        // _id is set. Added to an active object, it could look up its text before the id was
        // assigned.
        own.SetActive(false);
        Text text = own.AddComponent<Text>();
        text.Value = "placeholder";
        own.AddComponent<Translator>()._id = id;
        Assert.Equal("placeholder", text.Value);
        own.SetActive(true);
        Assert.Equal(expected, text.Value);
    }

    [Fact]
    public void A_translator_without_a_label_of_its_own_fills_the_first_one_below()
    {
        using var g = new GameHost();
        SceneObject parent = SceneObject.CreateUi("Parent", null);
        // Kept inactive until both labels and the id are in place, since the search for a label
        // happens on activation.
        parent.SetActive(false);
        Text first = SceneObject.CreateUi("First", parent.Transform).AddComponent<Text>();
        Text second = SceneObject.CreateUi("Second", parent.Transform).AddComponent<Text>();
        second.Value = "untouched";
        Translator t = parent.AddComponent<Translator>();
        t._id = 17;
        parent.SetActive(true);
        // The label found is stored in _text, and it is the first child in creation order; the
        // second keeps its own value.
        Assert.Same(first, t._text);
        Assert.Equal("Do you want to quit?", first.Value);
        Assert.Equal("untouched", second.Value);
    }
}
