using Flingdeck.Core;
using Flingdeck.Engine;

namespace Flingdeck.Engagement;

/// <summary>A hint that appears when the table has been left idle for a while, once no other panel covers the table.</summary>
public sealed class HelpPanel : UICustomGameObjectPanel<HelpPanel>
{
    [Resolved] private MiscStateSystem stats = null!;

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!active && stats.ShouldShowHelp() && !ClosablePanels.Of(world).TableCovered) Show();
    }

    public override void Show()
    {
        base.Show();
        stats.timesShownHelpPanel = Counter.Next(stats.timesShownHelpPanel);
    }
}
