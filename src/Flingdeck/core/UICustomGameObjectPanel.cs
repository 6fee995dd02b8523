using Flingdeck.Engine;

namespace Flingdeck.Core;

/// <summary>
/// A panel that shows and hides an object set in the scene. <see cref="Show"/> applies the flag at once;
/// hiding follows in the next frame hook (so a closing animation can still run).
/// </summary>
public abstract class UICustomGameObjectPanel<T> : UIPanel<T> where T : UICustomGameObjectPanel<T>
{
    [Required] public GameObject? panel;

    public override void OnUpdate()
    {
        base.OnUpdate();
        UpdatePanelState();
    }

    public override void Show()
    {
        base.Show();
        UpdatePanelState();
    }

    public void UpdatePanelState() => panel?.SetActive(active);
}
