using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Menu;

/// <summary>Shows a small arrow at the bottom of a list while more of it lies below the visible part.</summary>
public sealed class ScrollMoreHint : Component
{
    [Required] public ScrollView? scroll;
    [Required] public GameObject? hint;

    public override void Update()
    {
        if (scroll?.content == null || scroll.viewport == null || hint == null) return;
        // A list that only overhangs by its bottom padding needs no hint.
        bool overflows = scroll.content.rect.height > scroll.viewport.rect.height + 16f;
        hint.SetActive(overflows && scroll.normalizedPosition.Y < 0.98f);
    }
}
