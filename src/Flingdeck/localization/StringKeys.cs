namespace Flingdeck.Localization;

/// <summary>
/// Every string-table key the code asks for, in one place, so the content test can check that each shipped
/// table holds them. A subsystem that looks up a new key adds it here.
/// </summary>
public static class StringKeys
{
    // Card face: header of a pack's cards when the pack has none of its own.
    public const string DEFAULT_HEADER = "default_header";
    // Card face: header of a card whose pack has no header of its own (own packs), by the pack's type.
    public const string TRUTH_HEADER = "truth_header";
    public const string DARE_HEADER = "dare_header";
    public const string RULE_HEADER = "rule_header";

    // Main menu.
    public const string PACKS_HEADER = "PACKS_HEADER";
    public const string RULES_HEADER = "RULES_HEADER";
    public const string SETTINGS_HEADER = "SETTINGS_HEADER";
    public const string SELECTED_PACKS_TEXT = "SELECTED_PACKS_TEXT";
    public const string SELECTED_RULES_TEXT = "SELECTED_RULES_TEXT";
    /// <summary>The menu's second summary line (rule packs), set as that line's key in the scene.</summary>
    public const string SELECTED_RULE_PACKS_TEXT = "SELECTED_RULE_PACKS_TEXT";

    // Pack buttons.
    public const string CARDS_TEXT = "CARDS_TEXT";

    // Weekly missions.
    public const string WEEK = "WEEK";
    public const string MISSION_ODD = "MISSION_ODD";
    public const string MISSION_EVEN = "MISSION_EVEN";

    // Players: the stand-ins for {player} and {other} without names, the turn banner, the players panel's
    // messages and the evening's summary.
    public const string PLAYER_PHRASE = "PLAYER_PHRASE";
    public const string OTHER_PHRASE = "OTHER_PHRASE";
    public const string OTHER_PHRASE_RIGHT = "OTHER_PHRASE_RIGHT";
    public const string OTHER_PHRASE_ACROSS = "OTHER_PHRASE_ACROSS";
    public const string TURN_CAPTION = "TURN_CAPTION";
    public const string TURN_RULE_CAPTION = "TURN_RULE_CAPTION";
    public const string TURN_FORFEIT_CAPTION = "TURN_FORFEIT_CAPTION";
    public const string TURN_EVERYONE = "TURN_EVERYONE";
    public const string PLAYERS_ERROR_EMPTY = "PLAYERS_ERROR_EMPTY";
    public const string PLAYERS_ERROR_TOO_LONG = "PLAYERS_ERROR_TOO_LONG";
    public const string PLAYERS_ERROR_DUPLICATE = "PLAYERS_ERROR_DUPLICATE";
    public const string PLAYERS_ERROR_TOO_MANY = "PLAYERS_ERROR_TOO_MANY";
    public const string PLAYERS_ERROR_TOO_FEW = "PLAYERS_ERROR_TOO_FEW";
    public const string PLAYERS_NONE = "PLAYERS_NONE";
    public const string PLAYERS_COUNT = "PLAYERS_COUNT";
    public const string EVENING_TIME = "EVENING_TIME";
    /// <summary>The evening's length under an hour ($minutes), and from an hour on ($hours, $minutes in two digits).</summary>
    public const string EVENING_MINUTES = "EVENING_MINUTES";
    public const string EVENING_HOURS = "EVENING_HOURS";
    public const string EVENING_CARDS = "EVENING_CARDS";
    public const string EVENING_EVERYONE = "EVENING_EVERYONE";

    // Phones at the table: the panel's status lines and card types, the table's verdict and group-card mark, the summary's points.
    public const string PHONES_SCAN = "PHONES_SCAN";
    public const string PHONES_LOCAL_ONLY = "PHONES_LOCAL_ONLY";
    public const string PHONES_OPENING = "PHONES_OPENING";
    public const string PHONES_FAILED = "PHONES_FAILED";
    public const string PHONES_OFFLINE = "PHONES_OFFLINE";
    public const string PHONES_CLOSED = "PHONES_CLOSED";
    public const string PHONES_TRUTH = "PHONES_TRUTH";
    public const string PHONES_DARE = "PHONES_DARE";
    public const string VERDICT_QUESTION = "VERDICT_QUESTION";
    public const string GROUP_MARK = "GROUP_MARK";
    public const string EVENING_POINTS = "EVENING_POINTS";
    public const string EVENING_WINNER = "EVENING_WINNER";

    /// <summary>The keys asked for whatever packs exist.</summary>
    public static readonly IReadOnlyList<string> Fixed =
    [
        DEFAULT_HEADER, TRUTH_HEADER, DARE_HEADER, RULE_HEADER, PACKS_HEADER, RULES_HEADER, SETTINGS_HEADER, SELECTED_PACKS_TEXT, SELECTED_RULES_TEXT,
        SELECTED_RULE_PACKS_TEXT, CARDS_TEXT, WEEK, MISSION_ODD, MISSION_EVEN,
        PLAYER_PHRASE, OTHER_PHRASE, OTHER_PHRASE_RIGHT, OTHER_PHRASE_ACROSS, TURN_CAPTION, TURN_RULE_CAPTION, TURN_FORFEIT_CAPTION, TURN_EVERYONE,
        PLAYERS_ERROR_EMPTY, PLAYERS_ERROR_TOO_LONG, PLAYERS_ERROR_DUPLICATE, PLAYERS_ERROR_TOO_MANY, PLAYERS_ERROR_TOO_FEW,
        PLAYERS_NONE, PLAYERS_COUNT, EVENING_TIME, EVENING_MINUTES, EVENING_HOURS, EVENING_CARDS, EVENING_EVERYONE,
        PHONES_SCAN, PHONES_LOCAL_ONLY, PHONES_OPENING, PHONES_FAILED, PHONES_OFFLINE, PHONES_CLOSED, PHONES_TRUTH, PHONES_DARE,
        VERDICT_QUESTION, GROUP_MARK, EVENING_POINTS, EVENING_WINNER,
    ];

    /// <summary>A pack's title is looked up under its key.</summary>
    public static string PackTitle(string packKey) => packKey;

    public static string PackDescription(string packKey) => packKey + "_description";

    /// <summary>The header on a pack's cards; <see cref="DEFAULT_HEADER"/> stands in when a table lacks it.</summary>
    public static string PackHeader(string packKey) => packKey + "_header";

    /// <summary>The keys asked for each pack offered in a language.</summary>
    public static IEnumerable<string> ForPack(string packKey) => [PackTitle(packKey), PackDescription(packKey), PackHeader(packKey)];
}
