namespace Flingdeck.Missions;

/// <summary>The challenge of one calendar week.</summary>
public sealed class WeeklyMission(int weekNumber, string text)
{
    public int weekNumber = weekNumber;
    public string text = text;
}
