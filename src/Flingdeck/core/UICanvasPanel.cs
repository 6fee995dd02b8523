using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Core;

/// <summary>A panel that enables its canvas exactly while it is shown.</summary>
public abstract class UICanvasPanel<T> : UIPanel<T> where T : UICanvasPanel<T>
{
    [Required] public Canvas? canvas;

    public override void OnStart()
    {
        base.OnStart();
        canvas = gameObject.GetComponentInChildren<Canvas>(includeInactive: true);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (canvas != null) canvas.enabled = active;
    }
}
