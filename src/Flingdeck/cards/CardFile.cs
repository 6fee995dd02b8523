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

    private CardFile(string path, List<Card>? cards, bool empty, (LogType, string)? readProblem)
    {
        this.path = path;
        this.cards = cards;
        this.empty = empty;
        this.readProblem = readProblem;
    }

    public static string PathOf(string packKey, string language) => "Cards/" + packKey + "_" + language;

    /// <summary>Reads <paramref name="pack"/>'s shipped file of <paramref name="language"/> and parses every line of it.</summary>
    public static CardFile Read(Resources resources, CardPack pack, string language)
    {
        var path = PathOf(pack.key, language);
        var text = resources.LoadText(path, out var problem);
        if (text == null || text.Trim().Length == 0) return new CardFile(path, null, text != null, problem);
        var file = new CardFile(path, Parse(text, pack), false, problem);
        foreach (var card in file.cards!)
            if (card.metadata.Problem != null) file.tagProblems.Add((card.number, card.metadata.Problem));
        return file;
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
        foreach (var (number, problem) in tagProblems)
            log.Warning($"Card {number} of pack {packKey} ({language}) has a malformed tag: {problem}; it is dealt as the tag reads, untimed where the timer is unreadable.");
    }
}
