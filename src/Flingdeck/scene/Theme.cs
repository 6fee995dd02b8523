using Flingdeck.Engine.Ui;

namespace Flingdeck.Scene;

/// <summary>The game's look in one place: colours, sizes and timings every part of the scene shares.</summary>
public static class Theme
{
    public static readonly Color Ink = Color.FromHex("#2B2140FF");
    public static readonly Color InkSoft = Color.FromHex("#5E5475FF");
    public static readonly Color Paper = Color.FromHex("#FFF7E8FF");
    public static readonly Color PaperShade = Color.FromHex("#F3E6CFFF");
    public static readonly Color Night = Color.FromHex("#1B1530FF");
    public static readonly Color NightPanel = Color.FromHex("#261E42F2");
    public static readonly Color Scrim = Color.FromHex("#0E0A1ACC");
    public static readonly Color Accent = Color.FromHex("#FF5A5FFF");
    public static readonly Color AccentDark = Color.FromHex("#D9434AFF");
    public static readonly Color Truth = Color.FromHex("#3D7BF4FF");
    public static readonly Color Dare = Color.FromHex("#FF8A3DFF");
    public static readonly Color Rule = Color.FromHex("#2FB380FF");
    public static readonly Color Gold = Color.FromHex("#FFC93CFF");
    public static readonly Color White = Color.White;
    public static readonly Color Muted = Color.FromHex("#FFFFFF99");

    public const float TitleSize = 76;
    public const float HeadingSize = 56;
    public const float BodySize = 42;
    public const float SmallSize = 32;
    public const float ButtonHeight = 132;
    public const float Radius = 36;
    public const float Margin = 48;
    /// <summary>Space between the sections of a panel (a heading with its list, a row of lines).</summary>
    public const float SectionGap = 10;
    /// <summary>Space between a section's heading and its content.</summary>
    public const float HeadingGap = 4;
    /// <summary>Space between the entries of a list or the rows of a settings card.</summary>
    public const float ListSpacing = 20;
    /// <summary>Space between buttons side by side.</summary>
    public const float ButtonGap = 30;
    /// <summary>Length of panel opening and closing animations, in seconds.</summary>
    public const float PanelTransition = 0.28f;
}
