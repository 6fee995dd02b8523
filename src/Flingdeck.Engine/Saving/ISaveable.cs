namespace Flingdeck.Engine.Saving;

/// <summary>A component whose state the save-slot store keeps as one JSON record.</summary>
public interface ISaveable
{
    /// <summary>The record as JSON text.</summary>
    string OnSave();
    /// <summary>The stored text, or null when none is stored (empty text means the same).</summary>
    void OnLoad(string? data);
    /// <summary>Whether the record may be taken now.</summary>
    bool OnSaveCondition();
}
