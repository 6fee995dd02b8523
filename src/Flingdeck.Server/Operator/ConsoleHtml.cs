/*
 * Builds markup by appending to one StringBuilder, each writing method returning the same instance
 * so that calls chain in document order. Text, Element and attribute values are encoded on the way
 * in, while Raw, tag names and attribute names are written as given. Nothing checks nesting, so
 * the caller must pair each Open with its Close. Page wraps a finished body string in the shared
 * shell.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Flingdeck.Server.Operator;

/// <summary>
/// A small HTML writer for the console's pages: every text goes through the HTML encoder, the page
/// shell links the console's stylesheet and script (no inline script or style, so the CSP holds).
/// </summary>
internal sealed class ConsoleHtml
{
    private readonly StringBuilder html = new();

    /// <summary>
    /// Appends without encoding, so pass only fixed markup or output already built by this class;
    /// outside values belong in Text, Element or an attribute.
    /// </summary>
    public ConsoleHtml Raw(string markup)
    {
        html.Append(markup);
        return this;
    }

    public ConsoleHtml Text(string? text)
    {
        html.Append(HtmlEncoder.Default.Encode(text ?? ""));
        return this;
    }

    /// <summary>An element with encoded text content and optional attributes (name, value pairs, values encoded).</summary>
    public ConsoleHtml Element(string tag, string? text, params (string Name, string? Value)[] attributes)
    {
        Open(tag, attributes);
        Text(text);
        return Close(tag);
    }

    /// <summary>
    /// Also serves void elements such as input, which are opened and not closed.
    /// </summary>
    public ConsoleHtml Open(string tag, params (string Name, string? Value)[] attributes)
    {
        html.Append('<').Append(tag);
        foreach (var (name, value) in attributes)
        {
            // Null leaves the attribute out, which lets callers write conditional ones inline; an
            // empty string still writes it as name="".
            if (value is null)
            {
                continue;
            }
            html.Append(' ').Append(name).Append("=\"").Append(HtmlEncoder.Default.Encode(value)).Append('"');
        }
        html.Append('>');
        return this;
    }

    public ConsoleHtml Close(string tag)
    {
        html.Append("</").Append(tag).Append('>');
        return this;
    }

    public ConsoleHtml Hidden(string name, string value) =>
        Open("input", ("type", "hidden"), ("name", name), ("value", value));

    public override string ToString() => html.ToString();

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, as SVG attributes need: 30.5 gives
    /// "30.5" and 3 gives "3".
    /// </summary>
    public static string Number(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    public static string Count(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Shifts to UTC before formatting, so 14:30 at +02:00 prints as 12:30 UTC.
    /// </summary>
    public static string Time(DateTimeOffset value) => value.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>The whole page: head, navigation (with the sign-out form when signed in) and the body markup.</summary>
    public static string Page(string title, string? current, string? antiForgeryToken, string body)
    {
        var page = new ConsoleHtml();
        page.Raw("<!doctype html>").Open("html", ("lang", "en")).Raw("<head><meta charset=\"utf-8\">")
            .Raw("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Element("title", title + " · " + ConsoleText.Product + " " + ConsoleText.Console)
            .Raw("<link rel=\"stylesheet\" href=\"/console/assets/console.css\">")
            .Raw("<script src=\"/console/assets/console.js\" defer></script></head><body>")
            .Raw("<header class=\"topbar\">").Open("a", ("class", "brand"), ("href", "/console/health"))
            .Text(ConsoleText.Product).Element("span", ConsoleText.Console).Close("a");
        // A null token means nobody is signed in, so navigation and the sign-out form, which must
        // carry the token, are both left out.
        if (antiForgeryToken is not null)
        {
            page.Raw("<nav>");
            foreach (var (name, path) in new[]
                     {
                         (ConsoleText.Health, "health"), (ConsoleText.Activity, "activity"), (ConsoleText.Cards, "cards"),
                         (ConsoleText.News, "news"),
                     })
            {
                page.Element("a", name, ("href", "/console/" + path), ("aria-current", path == current ? "page" : null));
            }
            page.Raw("</nav>").Open("form", ("method", "post"), ("action", "/console/logout"), ("class", "signout"))
                .Hidden(ConsoleApi.AntiForgeryField, antiForgeryToken)
                .Element("button", ConsoleText.SignOut, ("type", "submit")).Close("form");
        }
        // The title is encoded here but the body is not, so the body must come already encoded.
        page.Raw("</header><main>").Element("h1", title).Raw(body).Raw("</main></body></html>");
        return page.ToString();
    }
}
