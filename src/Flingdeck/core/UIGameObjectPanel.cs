using Flingdeck.Engine;

namespace Flingdeck.Core;

/// <summary>A panel whose content is the first child of its object, active exactly while the panel is shown.</summary>
public abstract class UIGameObjectPanel<T> : UIPanel<T> where T : UIGameObjectPanel<T>
{
    [Optional("not set by the builder: the first child, taken at the first frame")] public GameObject? obj;

    public override void OnStart()
    {
        base.OnStart();
        obj = gameObject.Children.Count > 0 ? gameObject.Children[0] : null;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        obj?.SetActive(active);
    }
}
