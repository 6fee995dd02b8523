using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Saving;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Presentation;

/// <summary>The table's background picture: a list of pictures, the chosen one drawn every frame and kept across runs.</summary>
public sealed class BackgroundSystem : Singleton<BackgroundSystem>, ISaveable
{
    public int selectedBackground;
    [Required] public List<Sprite> backgrounds = new();
    /// <summary>The picture drawn under the table (a component that shows a sprite).</summary>
    [Required] public Component? backgroundRenderer;

    public Sprite? GetBackgroundSprite() =>
        selectedBackground >= 0 && selectedBackground < backgrounds.Count ? backgrounds[selectedBackground] : null;

    /// <summary>Selects a background; an index outside the list is refused with a warning.</summary>
    public void ChangeBackground(int backgroundIndex)
    {
        if (backgroundIndex < 0 || backgroundIndex >= backgrounds.Count)
        {
            world.log.Warning($"Background {backgroundIndex} does not exist; keeping {selectedBackground}.");
            return;
        }
        selectedBackground = backgroundIndex;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (backgroundRenderer is ISpriteHolder holder) holder.sprite = GetBackgroundSprite();
    }

    public string OnSave() => Records.ToJson(new BackgroundSystemData { selectedBackground = selectedBackground });

    public void OnLoad(string? data)
    {
        if (string.IsNullOrEmpty(data)) return;
        if (!Records.TryFromJsonByField<BackgroundSystemData>(data, out var record, out var error, p => world.log.Warning($"Background record: {p}.")))
        {
            world.log.Warning("Background record unreadable (" + error + "); keeping the initial background.");
            return;
        }
        // Index 0 is never restored: only 1 to n-1 replace the initial selection.
        if (record.selectedBackground >= 1 && record.selectedBackground < backgrounds.Count)
            selectedBackground = record.selectedBackground;
    }

    public bool OnSaveCondition() => true;
}
