namespace Flingdeck.Engine.Saving;

/// <summary>The slot file: one JSON document with the metadata and one entry per saved record.</summary>
public sealed class SlotFile
{
    public SlotMetaData metaData = new();
    public List<SlotEntry> saveData = new();
}

public sealed class SlotMetaData
{
    public int gameVersion;
    public string creationDate = "";
    public string timePlayed = "";
}

public sealed class SlotEntry
{
    /// <summary>Record key: object identity and component identity joined by "-".</summary>
    public string guid = "";
    /// <summary>The record's JSON text.</summary>
    public string data = "";
    public string scene = "";
}
