namespace Flingdeck.App;

/// <summary>
/// One setting of flingdeck, declared once: its command-line option, its <c>flingdeck.json</c> key (from which
/// its <c>FLINGDECK_*</c> environment variable follows), its help line and how a value is applied. The parser,
/// the help text, the file reader and the environment reader all read <see cref="ConfigOptions.All"/>.
/// </summary>
public sealed class ConfigOption
{
    /// <summary>Command-line name without the leading "--"; null when only files and the environment set it.</summary>
    public string? Flag { get; private init; }
    /// <summary>Key in flingdeck.json; null when only the command line sets it.</summary>
    public string? Key { get; private init; }
    /// <summary>What the value looks like in the help ("DIR", "N"); null for a switch, which takes no value on the command line.</summary>
    public string? ValueName { get; private init; }
    public string Help { get; private init; } = "";
    /// <summary>Applies a value: (config, value, source for messages). A switch given on the command line applies "true".</summary>
    public Action<GameConfig, string, string> Apply { get; private init; } = (_, _, _) => { };

    public bool IsSwitch => ValueName == null;

    /// <summary>
    /// The environment variable of a file key: FLINGDECK_ and the key's words in capitals joined by underscores, a run of
    /// capitals being one word (termsOfUseURL: FLINGDECK_TERMS_OF_USE_URL).
    /// </summary>
    public string? EnvironmentVariable => Key == null ? null : "FLINGDECK_" + Words(Key);

    /// <summary>
    /// The name earlier versions read, with an underscore before every capital (FLINGDECK_TERMS_OF_USE_U_R_L); still
    /// read when <see cref="EnvironmentVariable"/> is not set. Null when both names are the same.
    /// </summary>
    public string? LegacyEnvironmentVariable
    {
        get
        {
            if (Key == null) return null;
            var legacy = "FLINGDECK_" + string.Concat(Key.Select(c => char.IsUpper(c) ? "_" + c : c.ToString())).ToUpperInvariant();
            return legacy == EnvironmentVariable ? null : legacy;
        }
    }

    private static string Words(string key)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            // A capital starts a word unless it follows another capital that is not itself followed by a small letter.
            bool startsWord = i > 0 && char.IsUpper(c) && (!char.IsUpper(key[i - 1]) || (i + 1 < key.Length && char.IsLower(key[i + 1])));
            if (startsWord) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>A command-line option that takes a value, optionally also a file key and environment variable.</summary>
    public static ConfigOption Valued(string flag, string valueName, string help, Action<GameConfig, string, string> apply, string? key = null) =>
        new() { Flag = flag, ValueName = valueName, Help = help, Apply = apply, Key = key };

    /// <summary>A command-line switch; with a key, files and the environment set it with true or false.</summary>
    public static ConfigOption Switch(string flag, string help, Action<GameConfig, bool> apply, string? key = null) =>
        new() { Flag = flag, Help = help, Key = key, Apply = (c, v, source) => apply(c, ParseBool(key ?? flag, v, source)) };

    /// <summary>A setting only files and the environment set (deployment values: links, addresses).</summary>
    public static ConfigOption Setting(string key, string valueName, string help, Action<GameConfig, string, string> apply) =>
        new() { Key = key, ValueName = valueName, Help = help, Apply = apply };

    /// <summary>A true/false setting only files and the environment set.</summary>
    public static ConfigOption BoolSetting(string key, string help, Action<GameConfig, bool> apply) =>
        new() { Key = key, ValueName = "true|false", Help = help, Apply = (c, v, source) => apply(c, ParseBool(key, v, source)) };

    public static bool ParseBool(string key, string v, string source) => v.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" => true,
        "false" or "0" or "no" => false,
        _ => throw new ConfigException($"{source}: '{key}' must be true or false, not '{v}'"),
    };
}
