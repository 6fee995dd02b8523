using Flingdeck.Engine;

namespace Flingdeck.Localization;

/// <summary>An object shown only for one language.</summary>
public sealed class LocalizedGameObjectData
{
    public string language = "";
    public GameObject? obj;
}
