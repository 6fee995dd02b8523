namespace Flingdeck.Scene;

/// <summary>One entry of content/packs.json: the settings of one card pack.</summary>
public sealed class PackEntry
{
    public string? key = "";
    /// <summary>"Truth", "Dare" or "Utility".</summary>
    public string? type = "";
    /// <summary>Icon id; drawn as the sprite "icon:" + art.</summary>
    public string? art = "";
    public bool defaultPack;
    public bool hideInMenu;
    /// <summary>"#RRGGBBAA".</summary>
    public string? textColor = "";
    public bool disableShuffling;
    public bool disablePersistentOrders;
}
