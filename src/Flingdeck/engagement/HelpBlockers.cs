using Flingdeck.Engine;

namespace Flingdeck.Engagement;

/// <summary>What holds the help hint back besides the menu: a running card timer.</summary>
internal static class HelpBlockers
{
    public static bool TimerRunning(World world) => false;
}
