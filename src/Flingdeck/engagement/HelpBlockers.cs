using Flingdeck.Engine;
using Flingdeck.Table;

namespace Flingdeck.Engagement;

/// <summary>What holds the help hint back besides the menu: a running (or ringing) card timer.</summary>
internal static class HelpBlockers
{
    public static bool TimerRunning(World world) => AlarmPanel.HasInstance && AlarmPanel.Instance is { timerActive: true };
}
