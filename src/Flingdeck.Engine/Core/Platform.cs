using System.Globalization;

namespace Flingdeck.Engine;

public enum PlatformKind { Linux, Windows, MacOS, Android, Other }

/// <summary>Facts about the machine the game runs on: kind, application id, device language and culture.</summary>
public sealed class Platform
{
    public PlatformKind kind = OperatingSystem.IsLinux() ? PlatformKind.Linux
        : OperatingSystem.IsWindows() ? PlatformKind.Windows
        : OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Other;

    public string applicationIdentifier = "com.flingdeck.game";

    /// <summary>The device culture; its calendar numbers weeks and its text info title-cases.</summary>
    public CultureInfo culture = CultureInfo.CurrentUICulture;

    /// <summary>Overrides the device language (an ISO code such as "de"), as the command line can.</summary>
    public string? deviceLanguageOverride;

    public bool IsMobile => kind == PlatformKind.Android;

    /// <summary>English name of the device language ("German"), the value language lists are matched against.</summary>
    public string DeviceLanguage
    {
        get
        {
            var c = deviceLanguageOverride != null ? SafeCulture(deviceLanguageOverride) : culture;
            while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture) c = c.Parent;
            return c == CultureInfo.InvariantCulture ? "English" : c.EnglishName;
        }
    }

    public int WeekOfYear(DateTime date, CalendarWeekRule rule, DayOfWeek firstDay) =>
        culture.Calendar.GetWeekOfYear(date, rule, firstDay);

    public string ToTitleCase(string text) => culture.TextInfo.ToTitleCase(text);

    private static CultureInfo SafeCulture(string code)
    {
        try { return CultureInfo.GetCultureInfo(code); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }
}
