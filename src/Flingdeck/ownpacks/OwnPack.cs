namespace Flingdeck.OwnPacks;

/// <summary>An own pack as stored in the data folder: its file id, its descriptor and its card lines.</summary>
public sealed class OwnPack
{
    public const string KeyPrefix = "own-";

    public string id = "";
    public OwnPackDescriptor descriptor = new();
    public List<string> cards = new();

    /// <summary>The pack key in the scene and the save slot: "own-" and the id (shipped keys never start so).</summary>
    public string Key => KeyPrefix + id;

    public PackFile ToFile() => new()
    {
        name = descriptor.name, type = descriptor.type, language = descriptor.language,
        textColor = descriptor.textColor, art = descriptor.art, cards = new List<string>(cards),
    };
}
