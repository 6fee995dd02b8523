namespace Flingdeck.OwnPacks;

/// <summary>Why a pack file or an own pack is refused.</summary>
public enum PackProblemKind
{
    NotAPack,
    FileTooLarge,
    InvalidUtf8,
    TooManyCards,
    CardTooLong,
    BadCard,
    BadName,
    UnknownLanguage,
    Unreadable,
    NameTaken,
    /// <summary>A folder, pipe or device named as a pack file.</summary>
    NotAFile,
    /// <summary>Text-direction controls, line separators or invisible colours in the name (card 0) or a card.</summary>
    HiddenText,
}

/// <summary>
/// A refusal: its kind, the card it concerns (1-based; 0 for the whole pack) and a message in English for the
/// command line and the log. The game shows the string <see cref="StringKey"/> of its table instead.
/// </summary>
public sealed record PackProblem(PackProblemKind kind, int card, string message)
{
    public string StringKey => kind switch
    {
        PackProblemKind.NotAPack => "PACK_NOT_A_PACK",
        PackProblemKind.FileTooLarge => "PACK_FILE_TOO_LARGE",
        PackProblemKind.InvalidUtf8 => "PACK_INVALID_UTF8",
        PackProblemKind.TooManyCards => "PACK_TOO_MANY_CARDS",
        PackProblemKind.CardTooLong => "PACK_CARD_TOO_LONG",
        PackProblemKind.BadCard => "PACK_BAD_CARD",
        PackProblemKind.BadName => "PACK_BAD_NAME",
        PackProblemKind.UnknownLanguage => "PACK_UNKNOWN_LANGUAGE",
        PackProblemKind.NameTaken => "PACK_NAME_TAKEN",
        PackProblemKind.NotAFile => "PACK_NOT_A_FILE",
        PackProblemKind.HiddenText => card == 0 ? "PACK_NAME_HIDDEN_TEXT" : "PACK_HIDDEN_TEXT",
        _ => "PACK_UNREADABLE",
    };
}
