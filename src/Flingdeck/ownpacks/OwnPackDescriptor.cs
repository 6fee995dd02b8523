namespace Flingdeck.OwnPacks;

/// <summary>
/// The small JSON file beside an own pack's card file in the data folder (OwnPacks/&lt;id&gt;.json): what the
/// menu and the card face need to show the pack. The cards are in OwnPacks/&lt;id&gt;_&lt;language&gt;.txt.
/// </summary>
public sealed class OwnPackDescriptor
{
    public string name = "";
    /// <summary>"Truth", "Dare" or "Rule".</summary>
    public string type = "Truth";
    /// <summary>The one language the pack is written in (a language key such as "en").</summary>
    public string language = "";
    /// <summary>Card text colour, one of <see cref="PackLimits.Colors"/>.</summary>
    public string textColor = PackLimits.Colors[0];
    /// <summary>Icon, one of <see cref="PackLimits.Arts"/>.</summary>
    public string art = PackLimits.Arts[0];
}
