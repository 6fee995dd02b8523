namespace Flingdeck.Cards;

/// <summary>
/// One line of a pack's card text in one language. Built when the pack loads, never changed. Its tag is read when
/// first asked for (a pack loaded before the first frame reads the tags of the cards it deals, not of every card);
/// any thread may ask, and all get the same reading.
/// </summary>
public sealed class Card
{
    /// <summary>1-based line number in the pack's card text of its language; identifies the card there.</summary>
    public readonly int number;
    /// <summary>The line exactly as read, tag included.</summary>
    public readonly string text;
    public readonly CardPack pack;
    private CardMetadata? tag;

    public Card(int number, string text, CardPack pack)
    {
        this.number = number;
        this.text = text;
        this.pack = pack;
    }

    /// <summary>What the line's tag says.</summary>
    public CardMetadata metadata => Volatile.Read(ref tag) ?? ReadTag();

    private CardMetadata ReadTag()
    {
        var read = new CardMetadata(text);
        return Interlocked.CompareExchange(ref tag, read, null) ?? read;
    }

    /// <summary>The text shown: the line without its tag.</summary>
    public string Text => CardMetadata.strip(text);

    public override string ToString() => $"{pack.key}#{number}";
}
