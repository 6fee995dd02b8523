using Flingdeck.Engine;

namespace Flingdeck.Cards;

/// <summary>
/// One shipped card file of one pack and language, read and parsed: its cards in file order, or why it has none,
/// and what is wrong in it. Made on any thread (it touches no world); what it found is said in the log by
/// <see cref="Report"/> on the main thread, when the pack takes its cards.
/// </summary>
public sealed class CardFile
{
    /// <summary>"Cards/&lt;pack&gt;_&lt;language&gt;", as the content folder names it without its extension.</summary>
    public readonly string path;
    /// <summary>The cards in file order; null when the file is missing, empty or unreadable.</summary>
    public readonly List<Card>? cards;
    /// <summary>There is a file, but it holds nothing but white space.</summary>
    public readonly bool empty;
    /// <summary>The reading's own problem (an unreadable file), said before anything else.</summary>
    public readonly (LogType type, string message)? readProblem;
    /// <summary>Cards whose tag breaks the grammar, by number: their line is dealt as the tag reads.</summary>
    public readonly List<(int number, string problem)> tagProblems = new();
    /// <summary>Whether every card's tag was read (and <see cref="tagProblems"/> holds what is wrong).</summary>
    public bool tagsRead { get; private set; }

    private CardFile(string path, List<Card>? cards, bool empty, (LogType, string)? readProblem)
    {
        this.path = path;
        this.cards = cards;
        this.empty = empty;
        this.readProblem = readProblem;
    }

    public static string PathOf(string packKey, string language) => "Cards/" + packKey + "_" + language;

    /// <summary>
    /// Reads <paramref name="pack"/>'s shipped file of <paramref name="language"/> and parses every line of it, with
    /// every tag when <paramref name="readTags"/> (else <see cref="CheckTags"/> reads them later).
    /// </summary>
    public static CardFile Read(Resources resources, CardPack pack, string language, bool readTags = true)
    {
        var path = PathOf(pack.key, language);
        var text = resources.LoadText(path, out var problem);
        if (text == null || text.Trim().Length == 0) return new CardFile(path, null, text != null, problem) { tagsRead = true };
        var file = new CardFile(path, Parse(text, pack), false, problem);
        if (readTags) file.tagProblems.AddRange(CheckTags(file.cards!));
        file.tagsRead = readTags;
        return file;
    }

    /// <summary>Reads every card's tag; returns the cards whose tag breaks the grammar, in order. Any thread.</summary>
    public static List<(int number, string problem)> CheckTags(IReadOnlyList<Card> cards)
    {
        var problems = new List<(int, string)>();
        foreach (var card in cards)
            if (card.metadata.Problem is { } problem) problems.Add((card.number, problem));
        return problems;
    }

    /// <summary>Says in <paramref name="log"/> the malformed tags of a pack's cards, one line each.</summary>
    public static void ReportTags(Log log, string packKey, string language, List<(int number, string problem)> problems)
    {
        foreach (var (number, problem) in problems)
            log.Warning($"Card {number} of pack {packKey} ({language}) has a malformed tag: {problem}; it is dealt as the tag reads, untimed where the timer is unreadable.");
    }

    /// <summary>The cards of a card text, one a line, numbered from 1.</summary>
    public static List<Card> Parse(string text, CardPack pack)
    {
        var pieces = text.Split('\n');
        var list = new List<Card>(pieces.Length);
        for (int i = 0; i < pieces.Length; i++) list.Add(new Card(i + 1, pieces[i], pack));
        return list;
    }

    /// <summary>Says in <paramref name="log"/> what the file lacks or what is wrong in it, as one line each.</summary>
    public void Report(Log log, string packKey, string language)
    {
        if (readProblem is { } read) log.Write(read.type, read.message);
        if (empty) log.Error($"Card file {path}.txt is empty; pack {packKey} is not offered in '{language}'.");
        else if (cards == null) log.Info($"Pack {packKey} has no card file {path}; it is not offered in '{language}'.");
        ReportTags(log, packKey, language, tagProblems);
    }
}
