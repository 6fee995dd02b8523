using Flingdeck.Cards;

namespace Flingdeck.Missions;

/// <summary>
/// The challenge of one calendar week. A mission line may end with a card tag giving its intensity level,
/// e.g. "Everyone speaks in rhymes for an hour. [l=1]"; the tag is not part of the text shown.
/// </summary>
public sealed class WeeklyMission
{
    public int weekNumber;
    public string text;
    /// <summary>Intensity level as on cards: 1 family, 2 party (also when the line has no tag), 3 bold.</summary>
    public int level;

    public WeeklyMission(int weekNumber, string line)
    {
        this.weekNumber = weekNumber;
        var metadata = new CardMetadata(line);
        level = metadata.level;
        text = CardMetadata.HasTag(line) ? CardMetadata.strip(line).TrimEnd() : line;
    }
}
