using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Flingdeck.Server.Configuration;

namespace Flingdeck.Server.Tests.Support;

/// <summary>
/// The settings reference of docs/DEPLOY.md, made from the service's option table (<see cref="ServerArguments.Options"/>)
/// and its settings (<see cref="ServerOptions"/>: each property's default and the summary of its doc comment).
/// </summary>
internal static partial class SettingsReference
{
    public const string Begin = "<!-- settings-reference:begin (made by the tests from the option table; do not edit) -->";
    public const string End = "<!-- settings-reference:end -->";

    public static string Make()
    {
        var summaries = Summaries();
        var text = new StringBuilder();
        text.AppendLine("| Option | Value | Setting | Meaning |");
        text.AppendLine("| --- | --- | --- | --- |");
        foreach (var option in ServerArguments.Options)
        {
            text.AppendLine(CultureInfo.InvariantCulture,
                $"| `{option.Name}` | {(option.ValueName is { } value ? Cell($"`{value}`") : "")} | {(option.Setting is { } setting ? $"`{setting}`" : "")} | {Cell(option.Meaning)} |");
        }
        text.AppendLine();
        text.AppendLine(CultureInfo.InvariantCulture,
            $"Every setting, as `--{ServerOptions.Section}:NAME VALUE` on the command line or `{ServerOptions.Section}__NAME=VALUE` in the environment:");
        text.AppendLine();
        text.AppendLine("| Setting | Default | Meaning |");
        text.AppendLine("| --- | --- | --- |");
        var defaults = new ServerOptions();
        foreach (var property in typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            var meaning = summaries.GetValueOrDefault(property.Name)
                ?? throw new InvalidOperationException($"ServerOptions.{property.Name} has no summary comment for the reference.");
            text.AppendLine(CultureInfo.InvariantCulture, $"| `{property.Name}` | {Cell(Default(property.GetValue(defaults)))} | {Cell(meaning)} |");
        }
        return text.ToString();
    }

    /// <summary>The reference part of <paramref name="document"/>, between the markers (null when they are missing).</summary>
    public static string? Extract(string document)
    {
        var begin = document.IndexOf(Begin, StringComparison.Ordinal);
        var end = document.IndexOf(End, StringComparison.Ordinal);
        return begin < 0 || end < begin ? null : document[(begin + Begin.Length)..end].Trim('\n') + "\n";
    }

    public static string Replace(string document, string reference)
    {
        var begin = document.IndexOf(Begin, StringComparison.Ordinal);
        var end = document.IndexOf(End, StringComparison.Ordinal);
        return document[..(begin + Begin.Length)] + "\n" + reference + document[end..];
    }

    private static string Default(object? value) => value switch
    {
        null => "(none)",
        "" => "(empty)",
        bool flag => flag ? "`true`" : "`false`",
        string text => $"`{text}`",
        IFormattable number => $"`{number.ToString(null, CultureInfo.InvariantCulture)}`",
        _ => $"`{value}`",
    };

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal);

    /// <summary>The summaries of ServerOptions' properties from the service's documentation file, as plain text.</summary>
    private static Dictionary<string, string> Summaries()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Flingdeck.Server.xml");
        var prefix = "P:" + typeof(ServerOptions).FullName + ".";
        return XDocument.Load(file).Descendants("member")
            .Where(member => ((string?)member.Attribute("name"))?.StartsWith(prefix, StringComparison.Ordinal) == true)
            .ToDictionary(member => ((string)member.Attribute("name")!)[prefix.Length..], member => Plain(member.Element("summary")!));
    }

    private static string Plain(XElement summary)
    {
        var text = new StringBuilder();
        foreach (var node in summary.Nodes())
        {
            text.Append(node switch
            {
                XText plain => plain.Value,
                XElement { Name.LocalName: "see" } see => "`" + ((string?)see.Attribute("cref") ?? (string?)see.Attribute("langword") ?? "").Split('.')[^1] + "`",
                XElement { Name.LocalName: "c" } code => "`" + code.Value + "`",
                XElement other => other.Value,
                _ => "",
            });
        }
        return Spaces().Replace(text.ToString(), " ").Trim();
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
