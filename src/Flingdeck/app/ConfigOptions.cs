/*
 * Turns the text given for each setting into a typed field of GameConfig, and prints the help from
 * the same entries. ConfigLoader finds an entry with ByFlag or ByKey and calls its Apply for each
 * source that has a value, weakest source first, so a later source simply overwrites the field. An
 * entry that checks its value throws ConfigException inside Apply, which ends the load even when a
 * stronger source would have replaced the bad value. The content folder, input script and backend
 * are stored unchecked here; ConfigLoader validates them once all sources are in.
 */
using System.Globalization;
using System.Text;

namespace Flingdeck.App;

/// <summary>
/// Every setting of flingdeck, one declaration each. To add one: a field in <see cref="GameConfig"/> and one entry
/// here; the command line, the help text, flingdeck.json and the FLINGDECK_* variable follow from it.
/// </summary>
public static class ConfigOptions
{
    /// <summary>
    /// Has its own field because ConfigLoader looks for this very object among the parsed
    /// arguments, to find the data folder before it reads the flingdeck.json there.
    /// </summary>
    public static readonly ConfigOption DataDir = ConfigOption.Valued("data-dir", "DIR",
        "data folder (save slot, logs, online keys)", (c, v, _) => c.dataDir = v, key: "dataDir");

    /// <summary>
    /// Applies nothing: ConfigLoader.WantsHelp recognises the switch by comparing with this object.
    /// </summary>
    public static readonly ConfigOption Help = ConfigOption.Switch("help", "print this text and exit", (_, _) => { });

    /// <summary>
    /// Must stay below DataDir and Help: static fields are initialised in textual order, so above
    /// them the list would hold null in their places. The order of entries is also the order of the
    /// rows in the help text.
    /// </summary>
    public static readonly IReadOnlyList<ConfigOption> All =
    [
        DataDir,
        ConfigOption.Valued("content-dir", "DIR", "content folder (default: content/ beside the executable)",
            (c, v, _) => c.contentDir = v, key: "contentDir"),
        ConfigOption.Switch("headless", "no window; logic, input scripts and saving still run", (c, on) => c.headless = on),
        ConfigOption.Switch("realtime", "pace frames to the wall clock (always so with a window)", (c, on) => c.realtime = on),
        ConfigOption.Valued("frames", "N", "run N frames, then quit as a window close would (saving)", (c, v, _) =>
            c.frames = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f > 0
                ? f : throw new ConfigException($"--frames needs a positive whole number, not '{v}'")),
        ConfigOption.Valued("fixed-dt", "S", "fixed frame time in seconds", (c, v, _) =>
            c.fixedDt = float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) && dt > 0 && dt <= 1
                ? dt : throw new ConfigException($"--fixed-dt needs seconds between 0 and 1, not '{v}'")),
        ConfigOption.Valued("input-script", "FILE", "replay timed input events (one JSON object a line)", (c, v, _) => c.inputScript = v),
        ConfigOption.Valued("screenshot", "FILE", "write a PNG of the last frame before quitting", (c, v, _) => c.screenshot = v),
        ConfigOption.Valued("now", "ISO-8601", "fixed start time of the clock (it then advances with game time)", (c, v, _) =>
            c.now = DateTime.TryParse(v, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var now)
                ? now : throw new ConfigException($"--now needs an ISO-8601 time such as 2027-03-10T12:00:00Z, not '{v}'")),
        ConfigOption.Valued("device-language", "CODE", "device language reported by the platform (e.g. de)", (c, v, source) =>
        {
            // Only the form is checked: "de" and "pt-BR" pass, "d" (too short) and "pt_BR"
            // (underscore) do not. The message names the source, since this value can also come
            // from a file or the environment.
            if (v.Length is < 2 or > 16 || !v.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '-'))
                throw new ConfigException($"{source}: device language must be a code such as 'de', not '{v}'");
            c.deviceLanguage = v;
        }, key: "deviceLanguage"),
        ConfigOption.Valued("backend", "URL|embedded|off", "online services: a server address, the in-process server (default) or none",
            (c, v, _) => c.backend = v, key: "backend"),
        ConfigOption.Valued("window", "WxH", "window size (default: a 9:16 window fitted to the screen)", (c, v, _) =>
        {
            // Either case of the separator works, so "720X1280" gives "720" and "1280".
            var parts = v.Split('x', 'X');
            // NumberStyles.None lets in digits only, so "720x" (an empty second part), "-720x1280"
            // and "720 x 1280" are all refused.
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 100 || h < 100 || w > 16384 || h > 16384)
                throw new ConfigException($"--window needs WIDTHxHEIGHT (each 100 to 16384), not '{v}'");
            // Set together, and only after both numbers have passed, so a refused value never
            // leaves a width without its height.
            c.windowWidth = w; c.windowHeight = h;
        }),
        ConfigOption.Switch("fullscreen", "start in fullscreen", (c, on) => c.fullscreen = on, key: "fullscreen"),
        ConfigOption.Valued("intensity", "family|party|bold", "how bold the dealt cards are (saved like a change in the settings)", (c, v, _) =>
            c.intensity = Cards.IntensitySystem.Parse(v)
                ?? throw new ConfigException($"--intensity needs family, party or bold, not '{v}'")),
        ConfigOption.Valued("players", "\"A,B,C\"", "the player list, in turn order (saved like a change in the players panel)", (c, v, _) =>
        {
            // Blank entries are dropped before the check, so "Ann, ,Ben," is the two names Ann and
            // Ben and not an error.
            var names = v.Split(',').Select(n => n.Trim()).Where(n => n.Length > 0).ToList();
            // A null from ListProblem means the list is acceptable; anything else is described in
            // the message.
            c.players = Players.PlayerNames.ListProblem(names) is { } problem
                ? throw new ConfigException($"--players needs 2 to 16 different names of 1 to 20 characters, separated by commas ({Players.PlayerNames.Describe(problem)}), not '{v}'")
                : names;
        }),
        ConfigOption.Switch("room", "open a room for phones at start (as the menu's Phones does)", (c, on) => c.room = on),
        ConfigOption.Valued("room-address", "HOST:PORT", "let the embedded backend also listen there for phones, e.g. 0.0.0.0:5090 (off: loopback only)",
            (c, v, source) => c.roomAddress = Phones.RoomAddress.Parse(v) is { } ok ? ok.ToString()
                : throw new ConfigException($"{source}: the room address must be HOST:PORT with an IP address and a port 1 to 65535, not '{v}'"),
            key: "roomAddress"),
        Help,
        ConfigOption.BoolSetting("disablePoints", "no points and no winner after Dares", (c, on) => c.disablePoints = on),
        ConfigOption.BoolSetting("disableVoting", "hide the community vote on cards", (c, on) => c.disableVoting = on),
        ConfigOption.BoolSetting("enableConsole", "let F12 open the on-screen log console", (c, on) => c.enableConsole = on),
        ConfigOption.Setting("termsOfUseURL", "URL", "terms of use page", (c, v, _) => c.termsOfUseURL = v),
        ConfigOption.Setting("privacyPolicyURL", "URL", "privacy policy page", (c, v, _) => c.privacyPolicyURL = v),
        ConfigOption.Setting("contactEmail", "ADDRESS", "mail address of the contact panel", (c, v, _) => c.contactEmail = v),
        ConfigOption.Setting("supportEmail", "ADDRESS", "mail address for feedback", (c, v, _) => c.supportEmail = v),
        ConfigOption.Setting("storePageURL", "URL", "store page the rating prompt opens (empty: none)", (c, v, _) => c.storePageURL = v),
    ];

    /// <summary>
    /// Takes the name without its dashes and matches case exactly; null when nothing matches.
    /// ImportCommand also relies on it to tell whether the next argument is an option's value or
    /// the pack file.
    /// </summary>
    public static ConfigOption? ByFlag(string flag) => All.FirstOrDefault(o => o.Flag == flag);
    /// <summary>
    /// An entry without a key is never found here, so "frames" in flingdeck.json is reported as an
    /// unknown setting.
    /// </summary>
    public static ConfigOption? ByKey(string key) => All.FirstOrDefault(o => o.Key == key);

    /// <summary>The text --help prints: every command-line option, then every file key with its environment variable.</summary>
    public static string HelpText()
    {
        // An entry with both a flag and a key is listed in both tables; the second then only
        // points to the first, as in "DIR: as --data-dir".
        var sb = new StringBuilder();
        sb.AppendLine("Usage: flingdeck [options]");
        sb.AppendLine("       flingdeck import FILE [--data-dir DIR]   add a pack file to the own packs (exit 2 with the reason when refused)");
        sb.AppendLine();
        sb.AppendLine("Options (each at most once; a value follows as the next argument or after '='):");
        // A switch shows its bare name ("--headless"), any other option its value's form too
        // ("--data-dir DIR").
        var flags = All.Where(o => o.Flag != null).Select(o => (name: "--" + o.Flag + (o.IsSwitch ? "" : " " + o.ValueName), o.Help)).ToList();
        Table(sb, flags);
        sb.AppendLine();
        sb.AppendLine("Settings in flingdeck.json (beside the executable, then in the data folder) or the environment;");
        sb.AppendLine("later sources win: defaults, the files, FLINGDECK_* variables, the command line:");
        var keys = All.Where(o => o.Key != null)
            .Select(o => (name: $"{o.Key} / {o.EnvironmentVariable}", help: o.Flag != null ? $"{ValueOf(o)}: as --{o.Flag}" : $"{ValueOf(o)}: {o.Help}"))
            .ToList();
        Table(sb, keys);
        return sb.ToString();
    }

    /// <summary>
    /// A switch with a key, such as fullscreen, has no ValueName, yet a file or variable must give
    /// it a value, so the form is spelled out here.
    /// </summary>
    private static string ValueOf(ConfigOption o) => o.ValueName ?? "true|false";

    private static void Table(StringBuilder sb, List<(string name, string help)> rows)
    {
        // The help column starts two spaces after the longest name: with "--intensity
        // family|party|bold" (29 characters) names are padded to 31. Max throws on an empty list,
        // so each table needs at least one row.
        int width = rows.Max(r => r.name.Length) + 2;
        foreach (var (name, help) in rows) sb.Append("  ").Append(name.PadRight(width)).AppendLine(help);
    }
}
