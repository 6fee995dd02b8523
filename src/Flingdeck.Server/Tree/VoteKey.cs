using Flingdeck.Server.Operator;

namespace Flingdeck.Server.Tree;

/// <summary>
/// The vote key of a card as the game builds it: pack key, "_", language key, "_", the card's number (its line in
/// the pack's card file, 1 on) in decimal digits with no leading zero. With content known, a key is a vote key only
/// when it names a card the service ships; without, any child name is taken.
/// </summary>
public static class VoteKey
{
    /// <summary>Most digits of a card number (no pack holds a billion cards).</summary>
    public const int MaxNumberDigits = 9;

    /// <summary>Null when <paramref name="key"/> may be voted on, else why not.</summary>
    public static string? Problem(ContentCatalog catalog, string key)
    {
        if (!catalog.Known)
        {
            return null;
        }
        var split = key.LastIndexOf('_');
        if (split <= 0 || Number(key.AsSpan(split + 1)) is not { } number)
        {
            return "A vote key ends in \"_\" and a card number (1, 2, ... with no leading zero).";
        }
        foreach (var language in catalog.Languages)
        {
            var packEnd = split - language.Length - 1;
            if (packEnd > 0 && key[packEnd] == '_' && string.CompareOrdinal(key, packEnd + 1, language, 0, language.Length) == 0)
            {
                var pack = key[..packEnd];
                if (number <= catalog.CardCount(pack, language))
                {
                    return null;
                }
            }
        }
        return "The key names no card of the packs this service serves.";
    }

    /// <summary>The card number a suffix spells in canonical form (digits only, no leading zero, at least 1), else null.</summary>
    public static int? Number(ReadOnlySpan<char> digits)
    {
        if (digits.Length is 0 or > MaxNumberDigits || digits[0] == '0')
        {
            return null;
        }
        var number = 0;
        foreach (var c in digits)
        {
            if (!char.IsAsciiDigit(c))
            {
                return null;
            }
            number = number * 10 + (c - '0');
        }
        return number;
    }
}
