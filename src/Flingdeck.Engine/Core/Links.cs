using System.Diagnostics;

namespace Flingdeck.Engine;

/// <summary>Opens external links (web pages, mail).</summary>
public interface ILinks
{
    void Open(string url);
}

/// <summary>
/// Hands a link to the desktop's opener (xdg-open, open or start) as one argument of an argument list,
/// never through a shell, and only for web and mail schemes.
/// </summary>
public sealed class Links(Log log) : ILinks
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    public void Open(string url)
    {
        if (!IsSafe(url))
        {
            log.Warning("Refused to open link: " + url);
            return;
        }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                psi.FileName = "rundll32";
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            log.Info("Opened link: " + url);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"No application opened the link {url}: {e.Message}");
        }
    }

    /// <summary>An absolute web or mail address without control characters.</summary>
    public static bool IsSafe(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        int colon = url.IndexOf(':');
        if (colon <= 0) return false;
        var scheme = url[..colon].ToLowerInvariant();
        if (!AllowedSchemes.Contains(scheme)) return false;
        return scheme == "mailto" ? url.Length > colon + 1 : Uri.TryCreate(url, UriKind.Absolute, out _);
    }
}

/// <summary>Remembers links instead of opening them (tests and headless runs).</summary>
public sealed class RecordingLinks : ILinks
{
    public readonly List<string> opened = new();
    public void Open(string url) => opened.Add(url);
}
