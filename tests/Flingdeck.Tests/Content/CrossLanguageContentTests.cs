using Flingdeck.Localization;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Flingdeck.Tests.Content;

/// <summary>
/// The shipped texts compared across languages: aligned packs and tags, timers said in words, no repeated
/// cards, characters the font can draw, each language's punctuation, and string tables that match.
/// </summary>
public sealed class CrossLanguageContentTests(ITestOutputHelper output)
{
    private static string En => ShippedText.Reference;

    private static void NoProblems(List<string> problems, string what) =>
        Assert.True(problems.Count == 0, $"{problems.Count} {what}:\n" + string.Join("\n", problems.Take(40)));

    [Fact]
    public void Every_pack_and_the_mission_list_have_the_same_lines_and_tags_in_every_language()
    {
        var problems = new List<string>();
        foreach (var pack in ShippedText.Packs)
        {
            var reference = ShippedText.Lines(pack, En);
            foreach (var language in ShippedText.Languages)
            {
                var lines = ShippedText.Lines(pack, language);
                if (lines.Length != reference.Length)
                {
                    problems.Add($"{pack}_{language} has {lines.Length} lines, {En} has {reference.Length}");
                    continue;
                }
                for (int i = 0; i < lines.Length; i++)
                    if (!ShippedText.Tag(lines[i]).SequenceEqual(ShippedText.Tag(reference[i])))
                        problems.Add($"{pack}_{language}:{i + 1} is tagged [{string.Join(",", ShippedText.Tag(lines[i]))}], {En} [{string.Join(",", ShippedText.Tag(reference[i]))}]");
            }
        }
        var missions = ShippedText.MissionLines(En);
        foreach (var language in ShippedText.Languages)
        {
            var lines = ShippedText.MissionLines(language);
            for (int i = 0; i < Math.Min(lines.Length, missions.Length); i++)
                if (!ShippedText.Tag(lines[i]).SequenceEqual(ShippedText.Tag(missions[i])))
                    problems.Add($"Missions/{language}:{i + 1} is tagged [{string.Join(",", ShippedText.Tag(lines[i]))}], {En} [{string.Join(",", ShippedText.Tag(missions[i]))}]");
        }
        NoProblems(problems, "misaligned lines");
    }

    private static readonly string[] Flags = ["phone", "touch", "move"];

    [Fact]
    public void Every_card_has_a_level_then_known_flags_then_its_timer_and_a_family_deck_is_large()
    {
        var problems = new List<string>();
        int family = 0;
        foreach (var (pack, line, raw) in ShippedText.Cards(En))
        {
            var tag = ShippedText.Tag(raw);
            var where = $"{pack}:{line}";
            if (tag.Count == 0 || tag[0] is not ("l=1" or "l=2" or "l=3")) problems.Add($"{where} does not start its tag with l=1, l=2 or l=3");
            else if (tag[0] == "l=1") family++;
            int flagIndex = -1;
            foreach (var entry in tag.Skip(1))
            {
                var key = entry.Split('=')[0];
                int f = Array.IndexOf(Flags, key);
                if (f >= 0)
                {
                    if (entry != key + "=1") problems.Add($"{where}: flag {entry} is not written {key}=1");
                    if (f <= flagIndex) problems.Add($"{where}: flags out of order");
                    flagIndex = f;
                }
                else if (key == "t") { if (entry != tag[^1]) problems.Add($"{where}: the timer is not last"); }
                else problems.Add($"{where}: unknown tag entry {entry}");
            }
        }
        NoProblems(problems, "badly tagged cards");
        Assert.True(family >= 250, $"only {family} level-1 cards; a family evening needs at least 250");
    }

    [Fact]
    public void At_least_one_dare_in_ten_has_a_timer_in_every_dare_pack()
    {
        var dares = ShippedText.PacksOf(Flingdeck.Cards.CardType.Dare);
        Assert.NotEmpty(dares);
        foreach (var pack in dares)
        {
            var lines = ShippedText.Lines(pack, En);
            int timed = lines.Count(l => ShippedText.Tag(l).Any(e => e.StartsWith("t=", StringComparison.Ordinal)));
            Assert.True(timed * 10 >= lines.Length, $"{pack}: only {timed} of {lines.Length} dares have a timer");
        }
    }

    /// <summary>How each language says the timers the cards use; a minute alone ("the next minute") counts as sixty seconds.</summary>
    private static readonly Dictionary<string, (string[] numbers, string seconds, string minute, string minutes)> Words = new()
    {
        ["en"] = (["one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "fifteen", "twenty", "thirty", "forty-five", "ninety"], "seconds", "minute", "minutes"),
        ["de"] = (["eine", "zwei", "drei", "vier", "fünf", "sechs", "sieben", "acht", "neun", "zehn", "fünfzehn", "zwanzig", "dreißig", "fünfundvierzig", "neunzig"], "Sekunden", "Minute", "Minuten"),
        ["es"] = (["un", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve", "diez", "quince", "veinte", "treinta", "cuarenta y cinco", "noventa"], "segundos", "minuto", "minutos"),
        ["fr"] = (["une", "deux", "trois", "quatre", "cinq", "six", "sept", "huit", "neuf", "dix", "quinze", "vingt", "trente", "quarante-cinq", "quatre-vingt-dix"], "secondes", "minute", "minutes"),
        ["it"] = (["un", "due", "tre", "quattro", "cinque", "sei", "sette", "otto", "nove", "dieci", "quindici", "venti", "trenta", "quarantacinque", "novanta"], "secondi", "minuto", "minuti"),
        ["pt-BR"] = (["um", "dois", "três", "quatro", "cinco", "seis", "sete", "oito", "nove", "dez", "quinze", "vinte", "trinta", "quarenta e cinco", "noventa"], "segundos", "minuto", "minutos"),
        // Russian says a minute in the case its sentence asks for; two and three minutes take the "few" form.
        ["ru"] = (["одну", "две", "три", "четыре", "пять", "шесть", "семь", "восемь", "девять", "десять", "пятнадцать", "двадцать", "тридцать", "сорок пять", "девяносто"], "секунд", "минуту|минута|минуты", "минуты"),
        // Japanese writes durations in digits, joined to the counter: 30秒, 1分, 2分.
        ["ja"] = (["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "15", "20", "30", "45", "90"], "秒", "1分", "分"),
    };

    /// <summary>Languages that write a number and its unit without a space and need no word boundary around it.</summary>
    private static readonly HashSet<string> Unspaced = ["ja"];

    private static readonly int[] Numbers = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 15, 20, 30, 45, 90];

    /// <summary>The ways a language may say <paramref name="seconds"/>, or none when the table lacks the number.</summary>
    private static List<string> Spoken(string language, int seconds)
    {
        var (numbers, s, m, ms) = Words[language];
        var said = new List<string>();
        var space = Unspaced.Contains(language) ? "" : " ";
        int i = Array.IndexOf(Numbers, seconds);
        if (i >= 0) said.Add(numbers[i] + space + s);
        if (seconds == 60) said.AddRange(m.Split('|'));
        else if (seconds % 60 == 0 && Array.IndexOf(Numbers, seconds / 60) is var k and >= 0) said.Add(numbers[k] + space + ms);
        return said;
    }

    [Fact]
    public void Every_timed_card_says_its_duration_in_words()
    {
        Assert.Equal(ShippedText.Languages.OrderBy(l => l), Words.Keys.OrderBy(l => l));
        var problems = new List<string>();
        foreach (var language in ShippedText.Languages)
        foreach (var (pack, line, raw) in ShippedText.Cards(language))
        {
            var timer = ShippedText.Tag(raw).FirstOrDefault(e => e.StartsWith("t=", StringComparison.Ordinal));
            if (timer == null) continue;
            int seconds = int.Parse(timer[2..], CultureInfo.InvariantCulture);
            var text = ShippedText.Shown(raw);
            var said = Spoken(language, seconds);
            var edge = Unspaced.Contains(language) ? @"\p{N}" : @"\p{L}";
            if (!said.Any(w => Regex.IsMatch(text, $@"(?<!{edge}){Regex.Escape(w)}(?!{edge})", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)))
                problems.Add($"{pack}_{language}:{line} [t={seconds}] says none of: {string.Join(" | ", said)}");
        }
        NoProblems(problems, "timers not said in words");
    }

    /// <summary>
    /// Where a player placeholder would read wrongly once it is the no-player phrase ("the player on your left",
    /// "die Person links von dir", "la persona alla tua sinistra", ...): the start of a sentence, an English
    /// possessive, a German dative, and Italian or Portuguese prepositions that merge with the phrase's article.
    /// </summary>
    private static readonly (string language, string pattern)[] PlaceholderMisfits =
    [
        ("*", @"(^|[.!?]\s+)\{(player|other)\}"), // Japanese has no capitals and starts a sentence with the phrase as well as with a name
        ("ru", @"\b(о|об|с|со|у|к|ко|от|для|без|из|до|про|при|над|под|перед|за|на|в)\s+\{(player|other)\}"), // Russian declines: only the nominative reads both ways
        ("en", @"\{(player|other)\}'s\b"),
        ("de", @"\b(mit|von|zu|bei|aus|nach|seit|gegenüber)\s+\{(player|other)\}"),
        ("it", @"\b(a|di|da|su|in)\s+\{(player|other)\}"),
        ("pt-BR", @"\b(a|de|em|por)\s+\{(player|other)\}"),
    ];

    [Fact]
    public void Player_placeholders_stand_where_the_no_player_phrase_reads_well()
    {
        var problems = new List<string>();
        foreach (var language in ShippedText.Languages)
        foreach (var (pack, line, raw) in ShippedText.Cards(language))
        {
            var text = Flingdeck.Cards.CardMetadata.strip(raw).Trim();
            foreach (var (l, pattern) in PlaceholderMisfits)
                if ((l == "*" && language != "ja" || l == language) && Regex.IsMatch(text, pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant))
                    problems.Add($"{pack}_{language}:{line} places a player where the phrase misreads: {text}");
        }
        NoProblems(problems, "misplaced player placeholders");
    }

    /// <summary>Lower case, letters and digits only, single spaces: what two cards read alike in.</summary>
    private static string Normalise(string text)
    {
        var sb = new StringBuilder();
        foreach (var c in text.ToLowerInvariant())
            if (char.IsLetterOrDigit(c)) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
        return sb.ToString().Trim();
    }

    [Theory]
    [MemberData(nameof(ShippedText.LanguageData), MemberType = typeof(ShippedText))]
    public void No_two_cards_read_the_same(string language)
    {
        var seen = new Dictionary<string, string>();
        var problems = new List<string>();
        foreach (var (pack, line, raw) in ShippedText.Cards(language))
        {
            var key = Normalise(ShippedText.Shown(raw));
            if (!seen.TryAdd(key, $"{pack}:{line}")) problems.Add($"{pack}:{line} repeats {seen[key]}");
        }
        NoProblems(problems, "repeated cards in " + language);
    }

    /// <summary>
    /// Pairs of English cards that share four fifths of their longer words and at least four of them: the same idea
    /// reworded. The pairs below were read and kept on purpose; any other fails.
    /// </summary>
    private static readonly Dictionary<string, string> ReviewedNearDuplicates = new()
    {
        // A forfeit is dealt only in place of a skipped card: an easy warm-up dare, made a little longer, is the point.
        ["dare_warmup:1 ~ forfeit:21"] = "forfeit of a warm-up dare",
        ["dare_warmup:9 ~ forfeit:16"] = "forfeit of a warm-up dare",
        ["dare_warmup:17 ~ forfeit:7"] = "forfeit of a warm-up dare",
        ["dare_warmup:23 ~ forfeit:15"] = "forfeit of a warm-up dare",
        ["dare_family:24 ~ forfeit:35"] = "forfeit of a family dare",
        // Different ideas in the same words.
        ["truth_icebreaker:71 ~ truth_together:18"] = "about yourself, then about another player",
        ["dare_warmup:88 ~ dare_together:11"] = "a pose of your own, then one another player gives you",
    };

    /// <summary>
    /// Fails on a pair of English cards that are the same idea reworded, unless it was reviewed above; also lists the
    /// looser pairs (three fifths of the words) for a writer to look at.
    /// </summary>
    [Fact]
    public void Near_duplicate_report()
    {
        var cards = ShippedText.Cards(En)
            .Select(c => (where: $"{c.pack}:{c.line}", words: Normalise(ShippedText.Shown(c.raw)).Split(' ').Where(w => w.Length > 3).ToHashSet()))
            .ToList();
        int found = 0;
        var problems = new List<string>();
        for (int i = 0; i < cards.Count; i++)
        for (int j = i + 1; j < cards.Count; j++)
        {
            int shared = cards[i].words.Intersect(cards[j].words).Count();
            int union = cards[i].words.Union(cards[j].words).Count();
            if (union > 0 && shared >= 3 && shared * 10 >= union * 6)
            {
                found++;
                output.WriteLine($"near duplicates: {cards[i].where} ~ {cards[j].where} ({shared}/{union} words)");
            }
            var pair = $"{cards[i].where} ~ {cards[j].where}";
            if (shared >= 4 && shared * 10 >= union * 8 && !ReviewedNearDuplicates.ContainsKey(pair))
                problems.Add($"{pair} ({shared} of {union} words) read as the same idea");
        }
        output.WriteLine($"{found} near-duplicate pairs among {cards.Count} English cards");
        NoProblems(problems, "near-duplicate English cards");
    }

    /// <summary>Punctuation every language writes, and the soft hyphen (U+00AD) that marks where a long word may break.</summary>
    private const string Shared = " .,;:!?'\"()-–—…·$/\n\u00AD";

    /// <summary>Letters beyond A–Z each language writes, besides the shared punctuation.</summary>
    private static readonly Dictionary<string, string> Letters = new()
    {
        ["en"] = "é",
        ["de"] = "äöüÄÖÜßé»«",
        ["es"] = "áéíóúüñÁÉÍÓÚÜÑ¿¡«»",
        ["fr"] = "àâæçéèêëîïôœùûüÿÀÂÆÇÉÈÊËÎÏÔŒÙÛÜ«»\u00A0",
        ["it"] = "àèéìíòóùÀÈÉÌÒÙ«»",
        ["pt-BR"] = "áâãàçéêíóôõúüÁÂÃÀÇÉÊÍÓÔÕÚ“”",
        ["ru"] = "абвгдеёжзийклмнопрстуфхцчшщъыьэюяАБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯ«»",
        // Japanese: every ideograph, kana and full-width form besides these (see Kinsoku.IsCjk).
        ["ja"] = "",
    };

    [Theory]
    [MemberData(nameof(ShippedText.LanguageData), MemberType = typeof(ShippedText))]
    public void Every_character_belongs_to_the_language_and_the_font_atlas(string language)
    {
        var fonts = Path.Combine(TestGame.ContentDir, "Fonts");
        var font = new FontFileMeasurer(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
        var atlas = Engine.Rendering.FontSet.Codepoints().ToHashSet();
        var problems = new List<string>();
        foreach (var (where, text) in ShippedText.AllTexts(language))
        {
            // Language names are written natively in every table.
            bool name = where.Contains(":LANGUAGE_", StringComparison.Ordinal);
            foreach (var c in ShippedText.WithoutPlaceholders(text).Distinct())
            {
                // CJK glyphs come from the fallback font, added to its atlas when a text first needs them.
                bool drawn = atlas.Contains(c) && font.HasGlyph(c) || Engine.Ui.Kinsoku.IsCjk(c) && font.HasFallbackGlyph(c);
                if (c != '\n' && !drawn) problems.Add($"{where}: U+{(int)c:X4} '{c}' is not in the font atlas");
                else if (!name && !char.IsAsciiLetterOrDigit(c) && !Shared.Contains(c) && !Letters[language].Contains(c)
                         && !(language == "ja" && Engine.Ui.Kinsoku.IsCjk(c)))
                    problems.Add($"{where}: '{c}' (U+{(int)c:X4}) is not written in {language}");
            }
        }
        NoProblems(problems, "stray characters");
    }

    [Fact]
    public void French_puts_a_no_break_space_before_tall_punctuation_and_inside_guillemets()
    {
        var problems = new List<string>();
        foreach (var (where, text) in ShippedText.AllTexts("fr"))
        {
            var plain = Regex.Replace(text, "<[^>]*>", "");
            for (int i = 0; i < plain.Length; i++)
            {
                char c = plain[i];
                if (c is '?' or '!' or ':' or ';' or '»' && (i == 0 || plain[i - 1] != '\u00A0') && !(i > 0 && plain[i - 1] is '?' or '!'))
                    problems.Add($"{where}: no no-break space before '{c}' in \"{Around(plain, i)}\"");
                if (c == '«' && (i + 1 >= plain.Length || plain[i + 1] != '\u00A0'))
                    problems.Add($"{where}: no no-break space after '«' in \"{Around(plain, i)}\"");
            }
        }
        NoProblems(problems, "French punctuation faults");
    }

    private static string Around(string s, int i) => s.Substring(Math.Max(0, i - 15), Math.Min(s.Length, i + 5) - Math.Max(0, i - 15));

    [Fact]
    public void Spanish_opens_every_question_and_exclamation_it_closes()
    {
        var problems = new List<string>();
        foreach (var (where, text) in ShippedText.AllTexts("es"))
        {
            var open = new Stack<char>();
            foreach (var c in text)
            {
                if (c is '¿' or '¡') open.Push(c);
                else if (c is '?' or '!')
                {
                    char wanted = c == '?' ? '¿' : '¡';
                    if (open.Count == 0 || open.Pop() != wanted) { problems.Add($"{where}: '{c}' without its '{wanted}'"); break; }
                }
            }
            if (open.Count > 0) problems.Add($"{where}: '{open.Peek()}' never closed");
        }
        NoProblems(problems, "unpaired Spanish marks");
    }

    [Fact]
    public void Every_card_and_mission_is_between_half_and_twice_as_long_as_in_English()
    {
        var problems = new List<string>();
        foreach (var language in ShippedText.Languages.Where(l => l != En))
        {
            var pairs = ShippedText.Cards(En).Zip(ShippedText.Cards(language), (a, b) => ($"{b.pack}_{language}:{b.line}", ShippedText.Shown(a.raw), ShippedText.Shown(b.raw)))
                .Concat(ShippedText.Missions(En).Zip(ShippedText.Missions(language), (a, b) => ($"Missions/{language}", a, b)));
            // A Japanese character carries about as much as 2.4 Latin ones.
            double density = language == "ja" ? 2.4 : 1;
            foreach (var (where, en, text) in pairs)
            {
                double ratio = text.Length * density / en.Length;
                if (ratio < 0.5 || ratio > 2) problems.Add($"{where} is {ratio:0.00}× the English length: {text}");
            }
        }
        NoProblems(problems, "translations far from the English length");
    }

    /// <summary>Keys whose value may read exactly as in English: names, brands and words every language borrows.</summary>
    // TIMER_SECONDS is a number and the SI symbol for seconds, written alike in these languages.
    private static readonly HashSet<string> SameAsEnglish = ["default_header", "OK", "MENU", "LOG_CONSOLE", "TIMER_SECONDS", "EVENING_MINUTES", "EVENING_HOURS"];

    private static readonly Dictionary<string, HashSet<string>> SameAsEnglishIn = new()
    {
        ["de"] = ["MENU", "PUSH_TITLE", "INTENSITY_PARTY", "CARD_TIMER"],
        ["it"] = ["CARD_TIMER"],
        ["fr"] = ["NOTIFICATIONS", "BACKGROUND", "VOTES_LABEL"],
    };

    private static bool IsPluralForm(string key) => key.Contains(PluralRules.FormSeparator);

    private static string BaseKey(string key) => key.Split(PluralRules.FormSeparator)[0];

    /// <summary>The plural forms the counts of a language fall into (tried over a range that reaches "many").</summary>
    private static IEnumerable<string> PluralFormsOf(string language) =>
        new long[] { 0, 1, 2, 5, 21, 1_000_000 }.Select(n => PluralRules.Category(language, n)).Distinct();

    private static IEnumerable<string> Variables(string value) =>
        Regex.Matches(value, @"\$[A-Za-z_]+|\{[A-Za-z_]+\}").Select(m => m.Value).Order(StringComparer.Ordinal);

    [Fact]
    public void String_tables_share_keys_and_variables_and_translate_every_value()
    {
        var english = ShippedText.Table(En).ToDictionary(i => i.key, i => i.value);
        var problems = new List<string>();
        foreach (var language in ShippedText.Languages.Where(l => l != En))
        {
            var table = ShippedText.Table(language);
            var keys = table.Select(i => i.key).ToHashSet();
            // Plural forms follow each language's own rules: English keys "X#one"/"X#other" ask for the forms this
            // language's counts fall into, and the language may hold forms English has not (e.g. "many").
            var needed = english.Keys.Where(k => !IsPluralForm(k))
                .Concat(english.Keys.Where(IsPluralForm).Select(BaseKey).Distinct().SelectMany(b => PluralFormsOf(language).Select(f => b + "#" + f)));
            problems.AddRange(needed.Where(k => !keys.Contains(k)).Select(k => $"{language} lacks {k}"));
            foreach (var (key, value) in table)
            {
                var en = english.GetValueOrDefault(key) ?? (IsPluralForm(key) ? english.GetValueOrDefault(BaseKey(key) + "#other") : null);
                if (en is null) { problems.Add($"{language} has {key}, English has not"); continue; }
                if (!Variables(value).SequenceEqual(Variables(en))) problems.Add($"{language}:{key} has variables {string.Join(" ", Variables(value))}, English {string.Join(" ", Variables(en))}");
                var baseKey = BaseKey(key);
                if (value == en && !key.StartsWith("LANGUAGE_", StringComparison.Ordinal) && !SameAsEnglish.Contains(baseKey)
                    && !(SameAsEnglishIn.TryGetValue(language, out var allowed) && allowed.Contains(baseKey)))
                    problems.Add($"{language}:{key} is the English text \"{en}\"");
            }
        }
        var names = ShippedText.Languages.ToDictionary(l => l, l => ShippedText.Table(l).Where(i => i.key.StartsWith("LANGUAGE_", StringComparison.Ordinal)).ToList());
        problems.AddRange(names.Where(n => !n.Value.SequenceEqual(names[En])).Select(n => $"{n.Key} spells the language names differently"));
        NoProblems(problems, "string table faults");
    }
}
