namespace Flingdeck.Cards;

/// <summary>One line of a pack's card text in one language. Built when the pack loads, never changed.</summary>
public sealed class Card
{
    /// <summary>1-based line number in the pack's card text of its language; identifies the card there.</summary>
    public readonly int number;
    /// <summary>The line exactly as read, tag included.</summary>
    public readonly string text;
    public readonly CardPack pack;
    public readonly CardMetadata metadata;

    public Card(int number, string text, CardPack pack)
    {
        this.number = number;
        this.text = text;
        this.pack = pack;
        metadata = new CardMetadata(text);
    }

    /// <summary>The text shown: the line without its tag.</summary>
    public string Text => CardMetadata.strip(text);

    public override string ToString() => $"{pack.key}#{number}";
}
