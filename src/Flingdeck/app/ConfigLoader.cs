using System.Globalization;
using System.Text.Json;

namespace Flingdeck.App;

/// <summary>A bad option or value; the message says which.</summary>
public sealed class ConfigException(string message) : Exception(message);

/// <summary>Builds a <see cref="GameConfig"/> from its sources, later sources winning.</summary>
public static class ConfigLoader
{
    public const string Usage = """
        Usage: flingdeck [options]
          --data-dir DIR           data folder (save slot, logs, online keys)
          --content-dir DIR        content folder (default: content/ beside the executable)
          --headless               no window; logic, input scripts and saving still run
          --realtime               pace frames to the wall clock (always so with a window)
          --frames N               run N frames, then quit as a window close would
          --fixed-dt S             fixed frame time in seconds
          --input-script FILE      replay timed input events (one JSON object a line)
          --screenshot FILE        write a PNG of the last frame before quitting
          --now ISO-8601           fixed start time of the clock
          --device-language CODE   device language reported by the platform (e.g. de)
          --backend URL|embedded|off   online services (default: embedded)
          --window WxH             window size
          --fullscreen             start in fullscreen
          --players "A,B,C"        the player list, in turn order (saved like a change in the players panel)
          --help                   this text
        """;

    /// <summary>Names of the settings a JSON file or FLINGDECK_* variable may set.</summary>
    private static readonly string[] FileKeys =
    [
        "dataDir", "contentDir", "backend", "disableVoting", "enableConsole", "termsOfUseURL", "privacyPolicyURL",
        "contactEmail", "supportEmail", "storePageURL", "deviceLanguage", "fullscreen",
    ];

    public static GameConfig Load(string[] args, IDictionary<string, string?>? environment = null, string? exeDir = null)
    {
        var cli = ParseArgs(args);
        var config = new GameConfig();
        ApplyFile(config, Path.Combine(exeDir ?? AppContext.BaseDirectory, "flingdeck.json"));
        // The data folder may come from the environment or command line, so resolve it before reading its file.
        var env = environment ?? Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);
        string dataDir = cli.TryGetValue("data-dir", out var d) ? d! : env.TryGetValue("FLINGDECK_DATA_DIR", out var ed) && !string.IsNullOrEmpty(ed) ? ed : config.dataDir;
        ApplyFile(config, Path.Combine(dataDir, "flingdeck.json"));
        foreach (var key in FileKeys)
        {
            var envName = "FLINGDECK_" + string.Concat(key.Select(c => char.IsUpper(c) ? "_" + c : c.ToString())).ToUpperInvariant();
            if (env.TryGetValue(envName, out var v) && v != null) Set(config, key, v, envName);
        }
        ApplyArgs(config, cli);
        Validate(config);
        return config;
    }

    private static Dictionary<string, string?> ParseArgs(string[] args)
    {
        var flags = new HashSet<string> { "headless", "realtime", "fullscreen", "help" };
        var valued = new HashSet<string> { "data-dir", "content-dir", "frames", "fixed-dt", "input-script", "screenshot", "now", "device-language", "backend", "window", "players" };
        var result = new Dictionary<string, string?>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ConfigException($"unexpected argument '{a}'");
            var name = a[2..];
            string? inline = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }
            if (flags.Contains(name))
            {
                if (inline != null) throw new ConfigException($"--{name} takes no value");
                result[name] = null;
            }
            else if (valued.Contains(name))
            {
                var value = inline ?? (i + 1 < args.Length ? args[++i] : throw new ConfigException($"--{name} needs a value"));
                result[name] = value;
            }
            else throw new ConfigException($"unknown option '--{name}'");
        }
        return result;
    }

    private static void ApplyArgs(GameConfig c, Dictionary<string, string?> cli)
    {
        foreach (var (name, value) in cli)
        {
            var v = value ?? "";
            switch (name)
            {
                case "help": throw new ConfigException("help");
                case "headless": c.headless = true; break;
                case "realtime": c.realtime = true; break;
                case "fullscreen": c.fullscreen = true; break;
                case "data-dir": c.dataDir = v; break;
                case "content-dir": c.contentDir = v; break;
                case "frames":
                    c.frames = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f > 0 ? f : throw new ConfigException($"--frames needs a positive whole number, not '{v}'");
                    break;
                case "fixed-dt":
                    c.fixedDt = float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) && dt > 0 && dt <= 1 ? dt : throw new ConfigException($"--fixed-dt needs seconds between 0 and 1, not '{v}'");
                    break;
                case "input-script": c.inputScript = v; break;
                case "screenshot": c.screenshot = v; break;
                case "now":
                    c.now = DateTime.TryParse(v, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var now)
                        ? now : throw new ConfigException($"--now needs an ISO-8601 time such as 2027-03-10T12:00:00Z, not '{v}'");
                    break;
                case "device-language": Set(c, "deviceLanguage", v, "--device-language"); break;
                case "backend": Set(c, "backend", v, "--backend"); break;
                case "players":
                    c.players = v.Split(',').Select(n => n.Trim()).Where(n => n.Length > 0).ToList();
                    if (Players.PlayerNames.ListProblem(c.players) is { } problem)
                        throw new ConfigException($"--players needs 2 to 16 different names of 1 to 20 characters, separated by commas ({problem}), not '{v}'");
                    break;
                case "window":
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 100 || h < 100 || w > 16384 || h > 16384)
                        throw new ConfigException($"--window needs WIDTHxHEIGHT (each 100 to 16384), not '{v}'");
                    c.windowWidth = w; c.windowHeight = h;
                    break;
            }
        }
    }

    private static void ApplyFile(GameConfig c, string path)
    {
        if (!File.Exists(path)) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new ConfigException($"configuration file {path} is not readable JSON: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ConfigException($"configuration file {path} must hold a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!FileKeys.Contains(p.Name)) throw new ConfigException($"configuration file {path}: unknown setting '{p.Name}'");
                var v = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new ConfigException($"configuration file {path}: '{p.Name}' must be text or true/false"),
                };
                Set(c, p.Name, v, path);
            }
        }
    }

    private static void Set(GameConfig c, string key, string v, string source)
    {
        bool Bool() => v.ToLowerInvariant() switch
        {
            "true" or "1" or "yes" => true,
            "false" or "0" or "no" => false,
            _ => throw new ConfigException($"{source}: '{key}' must be true or false, not '{v}'"),
        };
        switch (key)
        {
            case "dataDir": c.dataDir = v; break;
            case "contentDir": c.contentDir = v; break;
            case "backend": c.backend = v; break;
            case "disableVoting": c.disableVoting = Bool(); break;
            case "enableConsole": c.enableConsole = Bool(); break;
            case "fullscreen": c.fullscreen = Bool(); break;
            case "termsOfUseURL": c.termsOfUseURL = v; break;
            case "privacyPolicyURL": c.privacyPolicyURL = v; break;
            case "contactEmail": c.contactEmail = v; break;
            case "supportEmail": c.supportEmail = v; break;
            case "storePageURL": c.storePageURL = v; break;
            case "deviceLanguage":
                if (v.Length is < 2 or > 16 || !v.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '-')) throw new ConfigException($"{source}: device language must be a code such as 'de', not '{v}'");
                c.deviceLanguage = v;
                break;
        }
    }

    private static void Validate(GameConfig c)
    {
        if (c.backend is not ("embedded" or "off") &&
            !(Uri.TryCreate(c.backend, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)))
            throw new ConfigException($"backend must be an http(s) address, 'embedded' or 'off', not '{c.backend}'");
        if (string.IsNullOrWhiteSpace(c.dataDir)) throw new ConfigException("the data folder must not be empty");
        if (c.inputScript != null && !File.Exists(c.inputScript)) throw new ConfigException($"input script {c.inputScript} does not exist");
        if (!Directory.Exists(c.contentDir)) throw new ConfigException($"content folder {c.contentDir} does not exist");
    }
}
