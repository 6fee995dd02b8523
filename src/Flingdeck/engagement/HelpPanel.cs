using Flingdeck.Core;

namespace Flingdeck.Engagement;

/// <summary>A hint that appears when the table has been left idle for a while.</summary>
public sealed class HelpPanel : UICustomGameObjectPanel<HelpPanel>
{
    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!active && world.Singleton<MiscStateSystem>() is { } stats && stats.ShouldShowHelp()) Show();
    }

    public override void Show()
    {
        base.Show();
        if (world.Singleton<MiscStateSystem>() is { } stats) stats.timesShownHelpPanel = Counter.Next(stats.timesShownHelpPanel);
    }
}
