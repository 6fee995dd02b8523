using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.OwnPacks;

/// <summary>A text field's placeholder from the string table, in the selected language.</summary>
public sealed class LocalizedPlaceholder : Component
{
    public string key = "";

    public override void Update()
    {
        if (gameObject.GetComponent<TextField>() is { } field && world.Singleton<LocalizationSystem>() is { } loc)
            field.placeholder = loc.GetLocalizedString(key);
    }
}
