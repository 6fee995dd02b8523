/*
 * Supplies the exceptions that SpellingTests applies after hunspell has flagged a language's
 * words. By then hyphenated words have been replaced by their unknown parts, and German compounds
 * of two known parts have been dropped. The test first removes the shared set from what is left,
 * then compares the remainder with the language's own set in both directions: a flagged word
 * missing from the set fails, and so does a listed word that was not flagged. The shared set is
 * only subtracted, so an entry there may go unused in some or all languages without failing.
 */
namespace Flingdeck.Tests.Content;

/// <summary>
/// Words the Debian dictionaries lack that the texts use on purpose, per language: sounds and interjections,
/// loanwords, coinages and compounds. Kept short and reviewed: a word lands here only when no standard spelling
/// says the same, and the spelling test fails once no text needs it.
/// </summary>
internal static class SpellingAllowList
{
    /// <summary>The game's name, key names, option names (--room-address) and units, in every language.</summary>
    public static readonly HashSet<string> Everywhere = ["Flingdeck", "FLINGDECK", "GIF", "UTF", "MiB", "Tab", "Ctrl", "Strg", "Enter", "OK", "Ooooh", "Arrr",
        "room", "address", "VIP", "min", "Min", "Std"];

    /// <summary>
    /// Keys are the shipped language codes and must also be in SpellingTests.Dictionaries, or its
    /// dictionary test fails; a language without a key gets an empty set. Matching is exact and
    /// case-sensitive, so "Piep" and "piep" are separate entries, as is each inflected form. List
    /// the parts of a hyphenated word, not the whole: a flagged "walkie-talkie" arrives as
    /// whichever of "walkie" and "talkie" the dictionary lacks. One-letter entries such as "э" can
    /// be needed for the same reason, since Words skips single letters standing alone. A word also
    /// in Everywhere is already subtracted and would be reported as stale here.
    /// </summary>
    public static readonly Dictionary<string, HashSet<string>> Words = new()
    {
        ["en"] =
        [
            "barista",
            "boop", "cringeworthy", "ex's", "flirtiest"
        ],
        ["de"] =
        [
            "Playlists",
            "Comedian", "Gepard", "Partnerlook", "Speed",
            "Dates", "Dating", "daten", "datet", "gedatet", "Überraschungsdate", "Reality", "Realityshows", "Social", "viral", "spoilern", "herausgeflirtet", "freundet", "gesummt", "herzerwärmend",
            "Anmachspruch", "Anstarr", "App", "Battle", "Campen", "Challenge", "Comedy", "Community", "Date",
            "Emoji", "Five", "Flirtige", "Flirtigste", "Ha", "High", "Late", "Liegestütz", "Model", "Night",
            "Outfit", "Over", "Piep", "Quizmaster", "Rap", "Roadtrip", "Schnapp", "Snack", "Snacks",
            "Stolziere", "Store", "Tennismatch", "Timer", "Traumdate", "Unterarmstütz", "Videocall",
            "Werbejingle", "abzuklatschen", "abzulecken", "albernste", "albernsten", "albernster",
            "ansteckendste", "dalassen", "erschiene", "geliked", "gescrollt", "miau", "mitgenuschelt",
            "muntert", "münzgroßes", "na", "piep", "quakt", "schnipsen", "stylen", "umzufallen", "untergehakt",
            "up", "zusähe", "Ähem", "äh", "ähm"
        ],
        ["es"] =
        [
            "pícnics",
            "guepardo", "panqueques", "pegadito", "pegaditos", "pódcast", "superpoderes", "tomarle",
            "pausarla", "realities", "reality", "reposabrazos", "selfis", "sobrevalorada",
            "Estrellita", "Intro", "Pablito", "Susúrrale", "agotadísima", "balancéense", "bip", "bup",
            "báilalo", "carita", "chóquense", "colorín", "cua", "cántala", "descríbela", "descríbelo",
            "dramatiquísimo", "emoji", "enséñense", "imítense", "invéntate", "lúcelo", "lúcete",
            "mantenla", "mantenlo", "pesadísimo", "pingüino", "proponérselo", "pícnic", "ratoncito",
            "recréalo", "rediseñarías", "represéntalo", "rockero", "saltitos", "selfi", "sentadilla",
            "soldadito", "superpoder", "talkie", "tararéala", "videollamada", "vámonos", "walkie"
        ],
        ["fr"] =
        [
            "dating", "road", "superpouvoirs",
            "téléréalité",
            "Road", "archisèches", "band", "battle", "boup", "superpouvoir", "visio"
        ],
        ["it"] =
        [
            "dating", "speed", "nottambula",
            "dog", "hot", "social",
            "Apelle", "Fling", "Log", "app", "bup", "carpet", "comedy", "community", "emoji", "jingle", "like",
            "maxischermo", "ovation", "plank", "popstar", "possiedi", "red", "rockstar", "siede", "store",
            "tag", "talent", "tg", "tv", "videochiamata"
        ],
        ["pt-BR"] =
        [
            "Podcasts", "playlist",
            "dating", "podcast", "speed",
            "Reality", "reality", "Selfie", "maratonar", "viralizar",
            "Fling", "Log", "app", "azedíssima", "band", "boy", "bup", "chef", "chefs", "crush", "emoji", "emojis",
            "joinha", "mail", "popstar", "quiz", "rap", "repeat", "replay", "selfie", "stalkeou", "stand",
            "talk", "talkie", "timer", "tour", "up", "walkie"
        ],
        ["ru"] =
        [
            "Пазлы", "Подкасты",
            "бариста", "подкаст", "стендап", "суперсилу",
            "Реалити", "реалити", "видеоигр", "телевикторину",
            "Йо", "Кхм", "МиБ", "ОК", "Помаши", "Прохлопай", "Прошепчи", "автозамена", "баттл", "баттле",
            "бип", "бойз", "буп", "бэнда", "вживую", "видеозвонка", "видеоигры", "видеоприветствие", "гифку",
            "джингл", "дружб", "киноплакат", "кинотрейлера", "лайкал", "лайфхаком", "м", "мультяшный",
            "неаккуратнее", "отжиманий", "подтанцовкой", "полуприсед", "потягиваний", "присед", "радиоведущий",
            "радиоведущим", "рэп", "селфи", "смайлик", "соцсетях", "стендапом", "супергероем", "супергерой",
            "супергероя", "суперсила", "суперсиле", "суперспособность", "телемагазина", "телеповаром", "тренд",
            "фитнес", "фристайл", "э"
        ],
    };
}
