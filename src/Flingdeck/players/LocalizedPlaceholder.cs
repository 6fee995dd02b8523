/*
 * Looks up its key on enabling and again at each update, so a changed language reaches the field's
 * placeholder without a change event.
 */
using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;
using Flingdeck.Localization;

namespace Flingdeck.Players;

/// <summary>A text field's placeholder in the selected language.</summary>
public sealed class LocalizedPlaceholder : Component
{
    [Resolved] private LocalizationSystem localization = null!;

    public string key = "";
    [Required] public TextField? field;

    public override void OnEnable() => Update();

    public override void Update()
    {
        if (field == null) return;
        var text = localization.GetLocalizedString(key);
        // Compares references, not characters: the same string instance is skipped, while an equal
        // but distinct one is assigned again.
        if (!ReferenceEquals(field.placeholder, text)) field.placeholder = text;
    }
}
