/*
 * Covers looking up texts by key, first in a table parsed straight from JSON and then through the
 * game's string system with one table per language. A key with no entry is answered with the key
 * itself, so a gap in a table shows up as a readable name and not as a failure. Variables are
 * replaced in whatever text the lookup ends with, including such a key.
 */
using Flingdeck.Cards;
using Flingdeck.Engine;
using Flingdeck.Localization;
using Flingdeck.Tests.Cards;

namespace Flingdeck.Tests.Localization;

public sealed class StringTableTests
{
    /// <summary>
    /// TWIN appears twice on purpose: the parser must accept the duplicate and the lookup must
    /// return "first".
    /// </summary>
    private const string Table = """
        {"items":[
          {"key":"CARDS_TEXT","value":"$cardCount cards"},
          {"key":"PACKS_HEADER","value":"Packs"},
          {"key":"TWICE","value":"$cardCount and $cardCount"},
          {"key":"PLAIN","value":"No tokens"},
          {"key":"SUMMARY","value":"$cardCount cards in $packCount packs"},
          {"key":"EMPTY","value":""},
          {"key":"TWIN","value":"first"},
          {"key":"TWIN","value":"second"}
        ]}
        """;

    /// <param name="variables">"name=text" pairs separated by ";", in the order they are added.</param>
    [Theory]
    [InlineData("PACKS_HEADER", null, "Packs")]
    [InlineData("packs_header", null, "packs_header")]
    [InlineData("MISSING", null, "MISSING")]
    [InlineData("$cardCount left", "$cardCount=5", "5 left")]
    [InlineData("TWIN", null, "first")]
    [InlineData("EMPTY", null, "")]
    [InlineData("EMPTY", "$cardCount=5", "")]
    [InlineData("CARDS_TEXT", "$cardCount=12", "12 cards")]
    [InlineData("TWICE", "$cardCount=3", "3 and 3")]
    [InlineData("PLAIN", "$cardCount=3", "No tokens")]
    [InlineData("SUMMARY", "$cardCount=<$packCount>;$packCount=2", "<2> cards in 2 packs")]
    [InlineData("SUMMARY", "$packCount=<$cardCount>;$cardCount=7", "7 cards in <7> packs")]
    [InlineData("SUMMARY", "$packCount=2", "$cardCount cards in 2 packs")]
    public void A_lookup_returns_the_first_entry_or_the_key_with_variables_replaced_in_order(string key, string? variables, string expected)
    {
        var table = Records.FromJson<LocalizationData>(Table);
        // The pairs stay in a list because their order matters. For SUMMARY,
        // $cardCount=<$packCount> first gives "<$packCount> cards in $packCount packs", and
        // $packCount=2 then fills both places: "<2> cards in 2 packs". The split stops at the
        // first "=", so a value may contain one itself.
        var result = variables == null
            ? table.GetString(key)
            : table.GetString(key, variables.Split(';').Select(v => v.Split('=', 2)).Select(p => KeyValuePair.Create(p[0], p[1])).ToList());
        Assert.Equal(expected, result);
    }

    /// <summary>
    /// The rows are no table at all, JSON that is cut off, items given as an object, and an array
    /// at the root. The first is logged as missing, the others as invalid.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{\"items\":[{\"key\":\"A\"", "is not a valid table")]
    [InlineData("{\"items\":{\"key\":\"A\",\"value\":\"B\"}}", "is not a valid table")]
    [InlineData("[1,2]", "is not a valid table")]
    public void A_missing_or_broken_table_is_empty_and_logged_while_the_other_languages_answer(string? json, string problem)
    {
        using var w = new CardsWorld("en", "de");
        w.Pack("t", CardType.Truth, 3, defaultPack: true);
        w.Table("en", "{\"items\":[{\"key\":\"PLAY\",\"value\":\"Play\"}]}");
        w.Table("de", json);
        w.Start();
        var strings = w.strings;
        Assert.Equal("Play", strings.GetLocalizedString("PLAY"));
        strings.ChangeLanguage("de");
        // The answer is the key and not the English "Play": a broken table does not borrow texts
        // from another language.
        Assert.Equal("PLAY", strings.GetLocalizedString("PLAY"));
        Assert.True(w.Logged(LogType.Error, "String table Localization/de " + problem));
    }
}
