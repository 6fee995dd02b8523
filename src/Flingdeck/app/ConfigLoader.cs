using System.Text.Json;

namespace Flingdeck.App;

/// <summary>A bad option or value; the message says which.</summary>
public sealed class ConfigException(string message) : Exception(message);

/// <summary>Builds a <see cref="GameConfig"/> from its sources, later sources winning.</summary>
public static class ConfigLoader
{
    /// <summary>The options given on a command line, in order, each at most once, with its value (null for a switch).</summary>
    public static IReadOnlyList<(ConfigOption option, string? value)> ParseArgs(string[] args)
    {
        var result = new List<(ConfigOption option, string? value)>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ConfigException($"unexpected argument '{a}'");
            var name = a[2..];
            string? inline = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }
            var option = ConfigOptions.ByFlag(name) ?? throw new ConfigException($"unknown option '--{name}'");
            if (result.Any(r => r.option == option)) throw new ConfigException($"--{name} is given more than once");
            string? value = null;
            if (option.IsSwitch)
            {
                if (inline != null) throw new ConfigException($"--{name} takes no value");
            }
            // The next argument is taken as the value unless it is an option itself, so a forgotten value is named
            // as such; a value that starts with "--" can still be given as --name=value.
            else value = inline ?? (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i] : throw new ConfigException($"--{name} needs a value ({option.ValueName})"));
            result.Add((option, value));
        }
        return result;
    }

    /// <summary>True when the command line asks for the help text (which is then all that happens).</summary>
    public static bool WantsHelp(IReadOnlyList<(ConfigOption option, string? value)> cli) => cli.Any(r => r.option == ConfigOptions.Help);

    public static GameConfig Load(string[] args, IDictionary<string, string?>? environment = null, string? exeDir = null) =>
        Load(ParseArgs(args), environment, exeDir);

    public static GameConfig Load(IReadOnlyList<(ConfigOption option, string? value)> cli, IDictionary<string, string?>? environment = null, string? exeDir = null)
    {
        var config = new GameConfig();
        ApplyFile(config, Path.Combine(exeDir ?? AppContext.BaseDirectory, "flingdeck.json"));
        // The data folder may come from the environment or command line, so resolve it before reading its file.
        var env = environment ?? ProcessEnvironment();
        var cliDataDir = cli.FirstOrDefault(r => r.option == ConfigOptions.DataDir).value;
        string dataDir = cliDataDir ?? (env.TryGetValue(ConfigOptions.DataDir.EnvironmentVariable!, out var ed) && !string.IsNullOrEmpty(ed) ? ed : config.dataDir);
        ApplyFile(config, Path.Combine(dataDir, "flingdeck.json"));
        foreach (var option in ConfigOptions.All)
        {
            if (option.EnvironmentVariable is { } envName && env.TryGetValue(envName, out var v) && v != null) option.Apply(config, v, envName);
            else if (option.LegacyEnvironmentVariable is { } legacy && env.TryGetValue(legacy, out var lv) && lv != null) option.Apply(config, lv, legacy);
        }
        foreach (var (option, value) in cli) option.Apply(config, value ?? "true", "--" + option.Flag);
        Validate(config);
        return config;
    }

    /// <summary>The process's environment variables (a plain loop: LINQ over its entries would be compiled at start-up).</summary>
    private static Dictionary<string, string?> ProcessEnvironment()
    {
        var env = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables()) env.Add((string)e.Key, (string?)e.Value);
        return env;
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
                var option = ConfigOptions.ByKey(p.Name) ?? throw new ConfigException($"configuration file {path}: unknown setting '{p.Name}'");
                var v = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new ConfigException($"configuration file {path}: '{p.Name}' must be text or true/false"),
                };
                option.Apply(c, v, path);
            }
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
