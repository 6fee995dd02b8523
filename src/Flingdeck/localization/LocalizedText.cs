using Flingdeck.Core;
using Flingdeck.Engine;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Localization;

/// <summary>A label that shows the string-table entry of its key in the selected language, looked up every frame.</summary>
public sealed class LocalizedText : Component
{
    [Resolved] private LocalizationSystem localization = null!;

    public string key = "";
    [Required] public Label? text;
    /// <summary>The number the text counts (its plural form follows it); null for a text without one.</summary>
    public long? count;
    /// <summary>Variables replaced in the text (such as "$file"); null for a text without any.</summary>
    public List<KeyValuePair<string, string>>? variables;

    public override void Awake() => text ??= gameObject.GetComponent<Label>();

    // Also on enable, so a label that appears mid-frame never shows a frame without its text.
    public override void OnEnable() => Update();

    public override void Update()
    {
        if (text == null) return;
        if (variables is { Count: > 0 } v)
            text.text = count is { } c ? localization.GetLocalizedString(key, c, v) : localization.GetLocalizedString(key, v);
        else text.text = count is { } n ? localization.GetLocalizedString(key, n) : localization.GetLocalizedString(key);
    }
}
