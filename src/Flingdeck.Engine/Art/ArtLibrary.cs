namespace Flingdeck.Engine.Art;

/// <summary>
/// The pictures the engine draws itself, by sprite id: "icon:&lt;name&gt;" (spark, heart, flame, mask, star,
/// bolt, dice, crown, moon, rocket), "bg:&lt;name&gt;" (wood, felt, slate, midnight) and "ui:&lt;name&gt;" (round, glow,
/// shadow, soft, check, thumbup, thumbdown, play, pause, alarm, menu, gear, back, close, card-back).
/// Icons and symbols are white, to be tinted.
/// </summary>
public static class ArtLibrary
{
    public const int IconSize = 256;

    /// <summary>Every id, the ones most screens need first.</summary>
    public static IEnumerable<string> Ids()
    {
        foreach (var n in new[] { "round", "soft", "card-back", "glow", "shadow", "check", "thumbup", "thumbdown", "play", "pause", "alarm", "menu", "gear", "back", "down", "close" })
            yield return "ui:" + n;
        foreach (var n in IconArt.IconNames) yield return "icon:" + n;
        foreach (var n in BackgroundArt.Names) yield return "bg:" + n;
    }

    public static bool IsProcedural(string id) => id.StartsWith("icon:", StringComparison.Ordinal) || id.StartsWith("bg:", StringComparison.Ordinal) || id.StartsWith("ui:", StringComparison.Ordinal);

    /// <summary>Draws the picture of an id, or null when the id names no picture.</summary>
    public static ArtImage? Generate(string id)
    {
        int colon = id.IndexOf(':');
        if (colon < 0) return null;
        string kind = id[..colon], name = id[(colon + 1)..];
        switch (kind)
        {
            case "icon":
                var icon = IconArt.Icon(name);
                return icon == null ? null : Raster.Shape(IconSize, icon);
            case "bg":
                return BackgroundArt.Make(name);
            case "ui":
                switch (name)
                {
                    case "round": return SurfaceArt.Round();
                    case "glow": return SurfaceArt.Glow();
                    case "shadow": return SurfaceArt.Shadow();
                    case "soft": return SurfaceArt.Soft();
                    case "card-back": return SurfaceArt.CardBack();
                }
                var symbol = IconArt.Symbol(name);
                return symbol == null ? null : Raster.Shape(IconSize, symbol);
            default:
                return null;
        }
    }
}
