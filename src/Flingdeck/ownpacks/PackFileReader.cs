/*
 * Turns the bytes of a pack file into a PackFile or into the first PackProblem met. ReadFile loads
 * the bytes and hands them to Read, which decodes them, picks the fields out of the JSON and
 * passes the filled pack to Check, which in turn calls CheckName and CheckCard. Check needs only a
 * PackFile, so it also serves packs that did not come from JSON. The methods share no changing
 * state; the order of the checks decides which problem is reported.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Flingdeck.Cards;

namespace Flingdeck.OwnPacks;

/// <summary>
/// Reads and checks a pack file. Anything short of a complete, valid pack is refused with the first problem
/// found, so an import either takes the whole pack or changes nothing.
/// </summary>
public static class PackFileReader
{
    /// <summary>
    /// Throws on malformed bytes instead of putting in replacement characters; Read relies on that
    /// exception to report InvalidUtf8.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    // Text without brackets, optionally one tag at the very end after a space.
    private static readonly Regex CardLine = new(@"^[^\[\]]+( \[[^\[\]]*\])?$", RegexOptions.CultureInvariant);

    /// <summary>Reads the file at <paramref name="path"/>; checks its size before reading a byte of it.</summary>
    public static (PackFile? pack, PackProblem? problem) ReadFile(string path, IReadOnlyCollection<string> languages)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, new PackProblem(PackProblemKind.Unreadable, 0, $"{path} does not exist"));
            if (info.Length > PackLimits.MaxFileBytes)
                return (null, new PackProblem(PackProblemKind.FileTooLarge, 0, $"the file is {info.Length} bytes, more than the 1 MiB a pack file may have"));
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Read at most one byte past the limit: a file that grew since the check is still refused.
            var buffer = new byte[PackLimits.MaxFileBytes + 1];
            // Read may return fewer bytes than asked for, so the loop goes on until it returns 0
            // (end of file) or the buffer is full. A full buffer means 1,048,577 bytes, one over
            // the limit, which the next check refuses.
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > PackLimits.MaxFileBytes)
                return (null, new PackProblem(PackProblemKind.FileTooLarge, 0, "the file is more than the 1 MiB a pack file may have"));
            bytes = buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Covers failures of the size check, the opening and the reading alike, for example a
            // file deleted in between or a path that is not valid.
            return (null, new PackProblem(PackProblemKind.Unreadable, 0, $"{path} cannot be read: {e.Message}"));
        }
        return Read(bytes, languages);
    }

    public static (PackFile? pack, PackProblem? problem) Read(byte[] bytes, IReadOnlyCollection<string> languages)
    {
        // Repeats the limit for callers that pass bytes without going through ReadFile.
        if (bytes.LongLength > PackLimits.MaxFileBytes)
            return (null, new PackProblem(PackProblemKind.FileTooLarge, 0, "the file is more than the 1 MiB a pack file may have"));
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return (null, new PackProblem(PackProblemKind.InvalidUtf8, 0, "the file is not valid UTF-8 text")); }
        // GetString keeps a leading byte order mark as a character, and the JSON parser would
        // refuse it.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];

        PackFile pack;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object,
            // and GetString on a number, for instance.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format)
                || format.ValueKind != JsonValueKind.String || format.GetString() != PackFile.FormatName)
                return (null, NotAPack("it does not say \"format\": \"" + PackFile.FormatName + "\""));
            // A missing version is accepted and the pack keeps its default of 1; one that is
            // present must be the number 1, so the string "1" is refused.
            if (root.TryGetProperty("version", out var version) && (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != PackFile.CurrentVersion))
                return (null, NotAPack("its version is not " + PackFile.CurrentVersion));
            // A missing name, type or language becomes empty here, so PackFile's own default type
            // "Truth" does not apply and Check refuses a file without a type. Colour and icon are
            // optional and fall back to the first entry of their lists.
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
            // Counted before the card strings are copied out, so an overlong list is refused
            // early.
            if (cards.GetArrayLength() > PackLimits.MaxCards)
                return (null, new PackProblem(PackProblemKind.TooManyCards, 0, $"it has {cards.GetArrayLength()} cards, more than the {PackLimits.MaxCards} a pack may have"));
            int i = 0;
            foreach (var card in cards.EnumerateArray())
            {
                // Raised before use so that messages count cards from 1.
                i++;
                if (card.ValueKind != JsonValueKind.String) return (null, NotAPack($"card {i} is not a text"));
                pack.cards.Add(card.GetString()!);
            }
        }
        catch (JsonException e)
        {
            return (null, NotAPack("it is not JSON (" + e.Message + ")"));
        }
        // "Utility" is accepted as another word for "Rule". This has to come before Check, whose
        // type list does not hold it.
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

    /// <summary>
    /// Refuses a name with outer spaces instead of trimming it. Length is in text elements, so 30
    /// emoji pass even where each takes two chars.
    /// </summary>
    public static PackProblem? CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name != name.Trim() || name.Any(char.IsControl))
            return new PackProblem(PackProblemKind.BadName, 0, "its name is empty, has spaces at an end or control characters");
        if (PackLimits.Length(name) > PackLimits.MaxNameLength)
            return new PackProblem(PackProblemKind.BadName, 0, $"its name is longer than {PackLimits.MaxNameLength} characters");
        return null;
    }

    /// <summary>A card line: visible text of 1 to <see cref="PackLimits.MaxCardLength"/> characters, one optional tag at its end.</summary>
    public static PackProblem? CheckCard(string line, int number)
    {
        // Must come before the pattern, because $ also matches just before a final line feed and
        // would let "Sing\n" through.
        if (line.Any(char.IsControl))
            return new PackProblem(PackProblemKind.BadCard, number, $"card {number} holds a line break or another control character");
        // "Sing [l=1]" matches, while "Sing[l=1]" (no space) and "Sing [a] now" (tag not at the
        // end) do not. The second test catches lines of nothing but spaces, which the pattern
        // accepts.
        if (!CardLine.IsMatch(line) || string.IsNullOrWhiteSpace(CardMetadata.strip(line)))
            return new PackProblem(PackProblemKind.BadCard, number, $"card {number} is empty or has brackets other than one tag at its end");
        var metadata = new CardMetadata(line);
        if (metadata.Problem != null) return new PackProblem(PackProblemKind.BadCard, number, $"card {number} has a bad tag: {metadata.Problem}");
        // Trimmed at the end so that a space between text and tag does not count towards the
        // limit.
        int length = PackLimits.Length(CardMetadata.strip(line).TrimEnd());
        if (length > PackLimits.MaxCardLength)
            return new PackProblem(PackProblemKind.CardTooLong, number, $"card {number} has {length} characters, more than the {PackLimits.MaxCardLength} a card can show");
        return null;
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
