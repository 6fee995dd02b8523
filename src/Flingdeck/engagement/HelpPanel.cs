using Flingdeck.Core;

namespace Flingdeck.Engagement;

/// <summary>A hint that appears when the table has been left idle for a while, once no other panel covers the table.</summary>
public sealed class HelpPanel : UICustomGameObjectPanel<HelpPanel>
{
    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!active && world.Singleton<MiscStateSystem>() is { } stats && stats.ShouldShowHelp() && !ClosablePanels.Of(world).TableCovered) Show();
    }

    public override void Show()
    {
        base.Show();
        if (world.Singleton<MiscStateSystem>() is { } stats) stats.timesShownHelpPanel = Counter.Next(stats.timesShownHelpPanel);
    }
}
