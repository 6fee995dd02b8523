using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Flingdeck.Cards;
using Flingdeck.Engine;

namespace Flingdeck.OwnPacks;

/// <summary>
/// Reads and checks a pack file. Anything short of a complete, valid pack is refused with the first problem
/// found, so an import either takes the whole pack or changes nothing.
/// </summary>
public static class PackFileReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    // A colour tag as the card face reads it: #RRGGBB or #RRGGBBAA, optionally in matching quotes.
    private static readonly Regex ColorTag = new(@"<color=([""']?)#([0-9A-Fa-f]{8}|[0-9A-Fa-f]{6})\1>", RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);
    // Text without brackets, optionally one tag at the very end after a space.
    private static readonly Regex CardLine = new(@"^[^\[\]]+( \[[^\[\]]*\])?$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Reads the file at <paramref name="path"/>: a regular file only (never a folder, pipe or device, which could
    /// hold the caller), its size checked before a byte of it is read.
    /// </summary>
    public static (PackFile? pack, PackProblem? problem) ReadFile(string path, IReadOnlyCollection<string> languages)
    {
        var (bytes, problem, detail) = RegularFile.ReadCapped(path, PackLimits.MaxFileBytes);
        return problem switch
        {
            RegularFileProblem.None => Read(bytes!, languages),
            RegularFileProblem.Missing => (null, new PackProblem(PackProblemKind.Unreadable, 0, $"{path} does not exist")),
            RegularFileProblem.NotRegular => (null, new PackProblem(PackProblemKind.NotAFile, 0, $"{path} is not a regular file (a folder, pipe or device)")),
            RegularFileProblem.TooLarge => (null, new PackProblem(PackProblemKind.FileTooLarge, 0,
                detail.Length > 0 ? $"the file is {detail} bytes, more than the 1 MiB a pack file may have" : "the file is more than the 1 MiB a pack file may have")),
            _ => (null, new PackProblem(PackProblemKind.Unreadable, 0, $"{path} cannot be read: {detail}")),
        };
    }

    public static (PackFile? pack, PackProblem? problem) Read(byte[] bytes, IReadOnlyCollection<string> languages)
    {
        if (bytes.LongLength > PackLimits.MaxFileBytes)
            return (null, new PackProblem(PackProblemKind.FileTooLarge, 0, "the file is more than the 1 MiB a pack file may have"));
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return (null, new PackProblem(PackProblemKind.InvalidUtf8, 0, "the file is not valid UTF-8 text")); }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];

        PackFile pack;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // A key given twice would be read as whichever the reader happens to keep: refused, not guessed.
            if (DuplicateKey(root) is { } twice) return (null, NotAPack($"the key \"{twice}\" appears more than once"));
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format)
                || format.ValueKind != JsonValueKind.String || format.GetString() != PackFile.FormatName)
                return (null, NotAPack("it does not say \"format\": \"" + PackFile.FormatName + "\""));
            if (!root.TryGetProperty("version", out var version))
                return (null, NotAPack("it does not say \"version\": " + PackFile.CurrentVersion));
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != PackFile.CurrentVersion)
                return (null, NotAPack("its version is not " + PackFile.CurrentVersion));
            pack = new PackFile
            {
                name = Text(root, "name") ?? "",
                type = Text(root, "type") ?? "",
                language = Text(root, "language") ?? "",
                textColor = Text(root, "textColor") ?? PackLimits.Colors[0],
                art = Text(root, "art") ?? PackLimits.Arts[0],
            };
            if (!root.TryGetProperty("cards", out var cards) || cards.ValueKind != JsonValueKind.Array)
                return (null, NotAPack("it has no \"cards\" list"));
            if (cards.GetArrayLength() > PackLimits.MaxCards)
                return (null, new PackProblem(PackProblemKind.TooManyCards, 0, $"it has {cards.GetArrayLength()} cards, more than the {PackLimits.MaxCards} a pack may have"));
            int i = 0;
            foreach (var card in cards.EnumerateArray())
            {
                i++;
                if (card.ValueKind != JsonValueKind.String) return (null, NotAPack($"card {i} is not a text"));
                pack.cards.Add(card.GetString()!);
            }
        }
        catch (JsonException e)
        {
            return (null, NotAPack("it is not JSON (" + e.Message + ")"));
        }
        catch (InvalidOperationException)
        {
            // JSON lets an escape name half of a surrogate pair (such as \ud800) on its own, which is no character.
            return (null, new PackProblem(PackProblemKind.InvalidUtf8, 0, "the file holds an escape that is no character (a lone surrogate such as \\ud800)"));
        }
        if (pack.type == "Utility") pack.type = "Rule";
        return Check(pack, languages) is { } problem ? (null, problem) : (pack, null);
    }

    /// <summary>The first reason the pack's name, language or cards are refused, or null (also used by the editor).</summary>
    /// <param name="allowEmpty">A pack being written in the game may have no card yet; a pack file may not.</param>
    public static PackProblem? Check(PackFile pack, IReadOnlyCollection<string> languages, bool allowEmpty = false)
    {
        if (CheckName(pack.name) is { } bad) return bad;
        // Compared exactly as the collection does it; nothing here adjusts case or spaces.
        if (!languages.Contains(pack.language))
            return new PackProblem(PackProblemKind.UnknownLanguage, 0, $"its language '{pack.language}' is not one of the game's ({string.Join(", ", languages)})");
        if (pack.cards.Count == 0 && !allowEmpty) return NotAPack("it has no cards");
        if (Array.IndexOf(PackLimits.Types, pack.type) < 0) return NotAPack($"its type '{pack.type}' is not Truth, Dare or Rule");
        if (Array.IndexOf(PackLimits.Colors, pack.textColor) < 0) return NotAPack($"its colour '{pack.textColor}' is not one of the pack colours");
        if (Array.IndexOf(PackLimits.Arts, pack.art) < 0) return NotAPack($"its icon '{pack.art}' is not one of the pack icons");
        // Read has already tested this for files; the test here covers packs that reach Check
        // directly.
        if (pack.cards.Count > PackLimits.MaxCards)
            return new PackProblem(PackProblemKind.TooManyCards, 0, $"it has {pack.cards.Count} cards, more than the {PackLimits.MaxCards} a pack may have");
        for (int i = 0; i < pack.cards.Count; i++)
            if (CheckCard(pack.cards[i], i + 1) is { } problem) return problem;
        return null;
    }

    public static PackProblem? CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name != name.Trim() || name.Any(char.IsControl))
            return new PackProblem(PackProblemKind.BadName, 0, "its name is empty, has spaces at an end or control characters");
        if (HiddenText(name) is { } hidden) return new PackProblem(PackProblemKind.HiddenText, 0, "its name holds " + hidden);
        if (PackLimits.Length(name) > PackLimits.MaxNameLength)
            return new PackProblem(PackProblemKind.BadName, 0, $"its name is longer than {PackLimits.MaxNameLength} characters");
        return null;
    }

    /// <summary>A card line: visible text of 1 to <see cref="PackLimits.MaxCardLength"/> characters, one optional tag at its end.</summary>
    public static PackProblem? CheckCard(string line, int number)
    {
        if (line.Any(char.IsControl))
            return new PackProblem(PackProblemKind.BadCard, number, $"card {number} holds a line break or another control character");
        if (HiddenText(line) is { } hidden) return new PackProblem(PackProblemKind.HiddenText, number, $"card {number} holds {hidden}");
        if (!CardLine.IsMatch(line) || string.IsNullOrWhiteSpace(CardMetadata.strip(line)))
            return new PackProblem(PackProblemKind.BadCard, number, $"card {number} is empty or has brackets other than one tag at its end");
        var metadata = new CardMetadata(line);
        if (metadata.Problem != null) return new PackProblem(PackProblemKind.BadCard, number, $"card {number} has a bad tag: {metadata.Problem}");
        int length = PackLimits.Length(CardMetadata.strip(line).TrimEnd());
        if (length > PackLimits.MaxCardLength)
            return new PackProblem(PackProblemKind.CardTooLong, number, $"card {number} has {length} characters, more than the {PackLimits.MaxCardLength} a card can show");
        return null;
    }

    /// <summary>
    /// What in <paramref name="text"/> would show the players something other than what it says, or null: a
    /// text-direction control (which can reverse what follows, U+202E, or hide text in an isolate), a line or
    /// paragraph separator (a line break that the one-line checks do not see), or a colour tag under half opaque
    /// (text that is there but cannot be read).
    /// </summary>
    public static string? HiddenText(string text)
    {
        foreach (var c in text)
        {
            if (c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
                return FormattableString.Invariant($"a text-direction control (U+{(int)c:X4})");
            if (c is '\u2028' or '\u2029') return FormattableString.Invariant($"a line or paragraph separator (U+{(int)c:X4})");
        }
        foreach (Match m in ColorTag.Matches(text))
        {
            var hex = m.Groups[2].Value;
            if (hex.Length == 8 && int.Parse(hex.AsSpan(6), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture) < MinTagAlpha)
                return $"text coloured to be invisible ({m.Value})";
        }
        return null;
    }

    /// <summary>The least opacity (of 255) a colour tag may give its text: half.</summary>
    public const int MinTagAlpha = 0x80;

    /// <summary>The first object key that appears twice in one object, at any depth, or null.</summary>
    private static string? DuplicateKey(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var property in element.EnumerateObject())
                {
                    if (!seen.Add(property.Name)) return property.Name;
                    if (DuplicateKey(property.Value) is { } inner) return inner;
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    if (DuplicateKey(item) is { } inner) return inner;
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// The card number stays 0 even when one card is at fault; only the message then names it.
    /// </summary>
    private static PackProblem NotAPack(string why) => new(PackProblemKind.NotAPack, 0, "not a Flingdeck pack file: " + why);

    /// <summary>
    /// Null both when the property is missing and when it is not a string, so "art": 5 is treated
    /// like no icon at all.
    /// </summary>
    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
}
