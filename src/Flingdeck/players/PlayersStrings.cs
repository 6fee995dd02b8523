namespace Flingdeck.Players;

/// <summary>The string-table keys the players' code looks up itself (labels of the scene name theirs).</summary>
public static class PlayersStrings
{
    public static readonly IReadOnlyList<string> Looked =
    [
        PlayersSystem.PLAYER_PHRASE, PlayersSystem.OTHER_PHRASE,
        TurnBanner.TURN_CAPTION, TurnBanner.TURN_RULE_CAPTION, TurnBanner.TURN_FORFEIT_CAPTION, TurnBanner.TURN_EVERYONE,
        PlayerNames.EMPTY, PlayerNames.TOO_LONG, PlayerNames.DUPLICATE, PlayerNames.TOO_MANY, PlayerNames.TOO_FEW,
        PlayersPanel.PLAYERS_NONE, PlayersPanel.PLAYERS_COUNT,
        EveningPanel.EVENING_TIME, EveningPanel.EVENING_CARDS, EveningPanel.EVENING_EVERYONE,
    ];
}
