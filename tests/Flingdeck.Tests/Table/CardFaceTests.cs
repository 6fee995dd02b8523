/*
 * Checks what the card face draws for the dealer's current card: number, text, pack title, header,
 * art and background, and which side of the card is visible. Most tests replace currentCard or the
 * language data and step once, relying on the face to refresh itself from them in each step. Where
 * something is missing, the face either falls back to another text or keeps what it showed before,
 * and both behaviours are tested. FormatColor is tested directly, since the expected card text is
 * built with it.
 */
using System.Numerics;
using Flingdeck.Cards;
using Flingdeck.Core;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;
using Flingdeck.Table;

namespace Flingdeck.Tests.Table;

public class CardFaceTests
{
    /// <summary>
    /// Each channel is clamped to 0 to 1, multiplied by 255 and rounded, with halves going to the
    /// even number: 0.5 gives 127.5 and so 128, hex 80, while 1.5 and 2.5 both give 02. Positive
    /// infinity ends as FF, negative infinity and NaN as 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "<color=#FF0000FF>abc</color>")]
    [InlineData(2f, -1f, 0.5f, 1f, "<color=#FF0080FF>abc</color>")]
    [InlineData(1.5f / 255f, 2.5f / 255f, 0f, 0f, "<color=#02020000>abc</color>")]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1f, "<color=#FF0000FF>abc</color>")]
    public void FormatColor_writes_RRGGBBAA_rounding_halves_to_even_and_clamping(float r, float g, float b, float a, string expected)
    {
        Assert.Equal(expected, TextUtils.FormatColor("abc", new Color(r, g, b, a)));
    }

    private static CardObject Face(TableGame t) => t.world.FindObjectOfType<CardObject>()!;

    /// <summary>
    /// Numbers are padded with zeros to three digits and never cut, so 7 becomes #007 and 1000
    /// keeps all four.
    /// </summary>
    [Theory]
    [InlineData(0, "#000")]
    [InlineData(7, "#007")]
    [InlineData(999, "#999")]
    [InlineData(1000, "#1000")]
    public void The_face_prints_the_current_card_with_a_three_digit_number_in_its_packs_colour(int number, string shown)
    {
        using var t = new TableGame();
        t.Begin();
        var pack = t.dealer.packs.First(p => p.key == "dare_warmup");
        // The time marker at the end is not printed, but the space before it stays, as the
        // expected text shows.
        var card = new Card(number, "Sing a song. [t=30]", pack);
        t.dealer.currentCard = card;
        t.Step();
        var face = Face(t);
        Assert.Equal(shown, face.numberText!.text);
        Assert.Equal(TextUtils.FormatColor("Sing a song. ", pack.textColor), face.cardText!.text);
        Assert.Equal(pack.Title, face.packText!.text);
        Assert.Equal("DARE", face.headerText!.text);
        Assert.All(face.packArt, image => Assert.Equal(pack.art, image.sprite));
        Assert.Equal(face.cardBackgrounds.First(e => e.type == CardType.Dare).sprite, face.cardBackground!.sprite);
    }

    [Fact]
    public void The_face_follows_a_language_change_and_falls_back_to_the_default_header()
    {
        using var t = new TableGame();
        t.Begin();
        var loc = t.Of<LocalizationSystem>();
        loc.ChangeLanguage("de");
        t.Step();
        var face = Face(t);
        var pack = t.dealer.currentCard!.pack;
        // The expected word relies on the game starting with a Truth card.
        Assert.Equal("WAHRHEIT", face.headerText!.text);
        Assert.Equal(loc.data["de"].GetString(pack.key), face.packText!.text);
        // Makes sure the two languages have different titles; with equal ones the check above
        // would prove nothing about the change.
        Assert.NotEqual(loc.data["en"].GetString(pack.key), face.packText.text);

        // The new table has no entry for the card's own header, so the default one is used.
        loc.data["de"] = new LocalizationData { items = [new LocalizationItem { key = "default_header", value = "KARTE" }] };
        t.Step();
        Assert.Equal("KARTE", face.headerText.text);
        // With an empty table even the default is missing, and the key itself appears as text.
        loc.data["de"] = new LocalizationData();
        t.Step();
        Assert.Equal("default_header", face.headerText.text);
    }

    [Theory]
    [InlineData("en", CardType.Truth, "TRUTH")]
    [InlineData("en", CardType.Dare, "DARE")]
    [InlineData("en", CardType.Utility, "RULE")]
    [InlineData("de", CardType.Truth, "WAHRHEIT")]
    [InlineData("fr", CardType.Dare, "ACTION")]
    [InlineData("it", CardType.Utility, "REGOLA")]
    public void A_card_of_a_pack_without_its_own_header_carries_its_type_s_header(string language, CardType type, string header)
    {
        using var t = new TableGame(c => c.deviceLanguage = language);
        t.Begin();
        // The pack is built by hand with a key that has no header of its own, so the word must
        // come from the card type in the device language.
        var own = t.world.CreateObject("Pack own_sofa").AddComponent<CardPack>();
        own.key = "own_sofa";
        own.type = type;
        own.ownPack = true;
        t.dealer.currentCard = new Card(1, "Tell us a secret.", own);
        t.Step();
        Assert.Equal(header, Face(t).headerText!.text);
    }

    [Fact]
    public void Without_a_current_card_or_a_background_for_its_type_the_face_keeps_what_it_showed()
    {
        using var t = new TableGame();
        t.Begin();
        var face = Face(t);
        var text = face.cardText!.text;
        var number = face.numberText!.text;
        // No card leaves the face as it was; it is not cleared.
        t.dealer.currentCard = null;
        t.Step();
        Assert.Equal(text, face.cardText.text);
        Assert.Equal(number, face.numberText.text);

        var pack = t.dealer.packs.First(p => p.type == CardType.Truth);
        var first = new Sprite("first");
        // Two entries for the same type show that the first one wins, and leaving out Dare
        // prepares the missing case below.
        face.cardBackgrounds = [new ImageData { type = CardType.Truth, sprite = first }, new ImageData { type = CardType.Truth, sprite = new Sprite("second") }];
        t.dealer.currentCard = pack.GetCards()[0];
        t.Step();
        Assert.Same(first, face.cardBackground!.sprite);
        t.dealer.currentCard = t.dealer.packs.First(p => p.type == CardType.Dare).GetCards()[0];
        t.Step();
        // No entry fits a Dare card, so the Truth background of the card before stays.
        Assert.Same(first, face.cardBackground.sprite);
    }

    [Fact]
    public void The_back_shows_only_while_the_card_is_turned_away_from_the_camera()
    {
        using var t = new TableGame();
        t.Begin();
        var turn = t.world.FindObjectOfType<BetterCardRotation>()!;
        Assert.True(turn.CardFront!.activeSelf);
        Assert.False(turn.CardBack!.activeSelf);
        // Held still by hand: the card's own steps would set its angle back about z.
        t.card.enabled = false;
        // Half a turn about the vertical axis points the front away from the camera.
        t.card.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        t.Step();
        Assert.True(turn.showingBack);
        Assert.False(turn.CardFront.activeSelf);
        Assert.True(turn.CardBack.activeSelf);
        // A tilt of 0.2 radians, about 11 degrees, still faces the camera, so the front must come
        // back.
        t.card.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        t.Step();
        Assert.False(turn.showingBack);
        Assert.True(turn.CardFront.activeSelf);
        Assert.False(turn.CardBack.activeSelf);
    }
}
