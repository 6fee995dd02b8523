/*
 * Turns the service's command line into --key=value strings for the configuration reader, and
 * prints the help from the same option table. Parse walks the arguments once, looks each name up
 * in Options, takes its value inline after '=' or from the next argument, and maps it to a key in
 * the settings section or leaves it under its own name. Names outside the table pass through if
 * they look like configuration keys; other unknown names stop the parse with an exception. An
 * index shared by reference keeps the loop and TakeValue in step.
 */
using System.Text;

namespace Flingdeck.Server.Configuration;

/// <summary>
/// The service's command line, read from the one table of <see cref="Options"/>: the parser and the
/// help text both come from it. Besides the table, <c>--Section:Key VALUE</c> sets any configuration
/// key directly (for example <c>--Flingdeck:SignUpPermitLimit 50</c>).
/// </summary>
internal sealed class ServerArguments
{
    public const string Help = "--help";

    /// <summary>
    /// An entry with a setting name is rewritten to that key of the settings section; one with null
    /// there, such as --urls, goes on under its own name for the host to read. The setting names
    /// come from nameof, so they follow a renamed property.
    /// </summary>
    public static readonly IReadOnlyList<ServerOption> Options =
    [
        new("--storage", "sqlite|postgres", nameof(ServerOptions.Storage),
            "where users, votes and push topics are kept (default sqlite: one file in the data folder)"),
        new("--data-dir", "DIR", nameof(ServerOptions.DataDir),
            "folder of the SQLite file and of generated keys (default: ./data)"),
        new("--postgres", "CONNECTION-STRING", nameof(ServerOptions.Postgres),
            "PostgreSQL connection string, required with --storage postgres"),
        new("--signing-key-file", "FILE", nameof(ServerOptions.SigningKeyFile),
            "file holding the token signing key, base64 (default: DIR/signing.key)"),
        new("--admin-key-file", "FILE", nameof(ServerOptions.AdminKeyFile),
            "file holding the admin key that allows publishing (default: DIR/admin.key)"),
        new("--content-dir", "DIR", nameof(ServerOptions.ContentDir),
            "the game's content folder: votes are taken on its cards only (default: the content shipped beside the service; \"\" for none)"),
        new("--generate-keys", null, nameof(ServerOptions.GenerateKeys),
            "create missing signing and admin keys in the data folder (owner-only files)"),
        new("--log-format", "text|json", nameof(ServerOptions.LogFormat),
            "log lines as text (default) or one JSON object a line: time, level, category, message, request id, client address"),
        new("--certificate", "FILE", nameof(ServerOptions.CertificateFile),
            "certificate of the https addresses: PEM or PKCS#12 (password in Flingdeck__CertificatePassword)"),
        new("--certificate-key", "FILE", nameof(ServerOptions.CertificateKeyFile),
            "PEM private key of --certificate, unless the key is in that file"),
        new("--trusted-proxies", "LIST", nameof(ServerOptions.TrustedProxies),
            "proxies (addresses or networks, comma-separated) whose X-Forwarded-For/-Proto are believed (default: none)"),
        new("--metrics-urls", "URLS", nameof(ServerOptions.MetricsUrls),
            "further http addresses that serve only /metrics, without the admin key (default: none)"),
        new("--urls", "URLS", null, "addresses to listen on, separated by ';' (e.g. http://127.0.0.1:5080)"),
        new("--environment", "NAME", null, "hosting environment name (default Production)"),
        new("--contentRoot", "DIR", null, "the host's content folder (default: the working folder)"),
        new("--applicationName", "NAME", null, "the host's application name"),
        new(Help, null, null, "print this list and exit"),
    ];

    /// <summary>
    /// Private, so instances come from Parse and Configuration holds arguments that have passed its
    /// checks.
    /// </summary>
    private ServerArguments(bool showHelp, string[] configuration)
    {
        ShowHelp = showHelp;
        Configuration = configuration;
    }

    /// <summary>True when <c>--help</c> was given: print <see cref="HelpText"/> and exit.</summary>
    public bool ShowHelp { get; }

    /// <summary>The arguments in the form the configuration reader takes, every one as <c>--key=value</c>.</summary>
    public string[] Configuration { get; }

    /// <summary>Reads the arguments; throws <see cref="ServerConfigurationException"/> for an unknown option or a missing value.</summary>
    public static ServerArguments Parse(IReadOnlyList<string> args)
    {
        var configuration = new List<string>(args.Count);
        var showHelp = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Splitting at the first '=' leaves later ones in the value: --postgres=Host=db gives
            // the name --postgres and the value Host=db.
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            var name = equals >= 0 ? arg[..equals] : arg;
            string? inlineValue = equals >= 0 ? arg[(equals + 1)..] : null;
            // Case is ignored here, and the table's spelling is used from then on, so --URLS x is
            // passed on as --urls=x.
            var option = Options.FirstOrDefault(o => string.Equals(o.Name, name, StringComparison.OrdinalIgnoreCase));
            if (option is null)
            {
                // A section node with no value (as the test host passes them) sets nothing.
                if (IsConfigurationKey(name) || (inlineValue is "" && name.StartsWith("--", StringComparison.Ordinal)))
                {
                    // The key keeps its spelling as typed. Without an inline value the next
                    // argument is taken, and a missing one throws; an empty inline value is kept,
                    // so --Some:Key= passes on an empty string.
                    configuration.Add($"{name}={inlineValue ?? TakeValue(args, ref i, name, "VALUE")}");
                    continue;
                }
                throw new ServerConfigurationException($"Unknown option '{arg}'. {Help} lists the options.");
            }
            if (option.Name == Help)
            {
                // Parsing goes on after --help, so a wrong argument elsewhere on the line still
                // throws instead of showing the help.
                showHelp = true;
                continue;
            }
            string value;
            if (option.IsFlag)
            {
                // A flag may be followed by an explicit true or false.
                var next = inlineValue ?? (i + 1 < args.Count && args[i + 1] is "true" or "false" ? args[++i] : "true");
                // Only an inline value can fail here, as in --generate-keys=yes. A following word
                // other than true or false is not consumed: the flag becomes true and the next
                // pass reads that word as an option. The comparison is case-sensitive.
                if (next is not ("true" or "false"))
                {
                    throw new ServerConfigurationException($"{option.Name} takes no value other than true or false.");
                }
                value = next;
            }
            else
            {
                // An inline value is used unchecked, so it may be empty or begin with dashes,
                // which TakeValue refuses for a separate argument.
                value = inlineValue ?? TakeValue(args, ref i, option.Name, option.ValueName!);
            }
            // For example, --data-dir D ends up as the section's DataDir key with the value D.
            // Repeated options are all added, in the order given.
            configuration.Add(option.Setting is { } setting
                ? $"--{ServerOptions.Section}:{setting}={value}"
                : $"{option.Name}={value}");
        }
        return new ServerArguments(showHelp, [.. configuration]);
    }

    /// <summary>Every option with its meaning, one a line.</summary>
    public static string HelpText()
    {
        var text = new StringBuilder();
        text.AppendLine("usage: Flingdeck.Server [options]");
        // The verbs are not in the option table, so their usage lines are written by hand and have
        // to be kept in step with the commands.
        text.AppendLine("       Flingdeck.Server publish --topic TOPIC --message TEXT [--title TEXT] [--ttl SECONDS] " +
            "[--url URL] [--admin-key-file FILE] [--data-dir DIR]");
        text.AppendLine("       Flingdeck.Server backup --to FILE [--data-dir DIR]     (SQLite; consistent while the service runs)");
        text.AppendLine("       Flingdeck.Server restore --from FILE [--data-dir DIR]  (SQLite; stop the service first)");
        text.AppendLine();
        // The longest usage sets the column width, so the meanings line up. At present that is
        // --postgres CONNECTION-STRING with 28 characters.
        var width = Options.Max(o => Usage(o).Length);
        foreach (var option in Options)
        {
            text.Append("  ").Append(Usage(option).PadRight(width)).Append("  ").AppendLine(option.Meaning);
        }
        text.Append("  ").Append("--Section:Key VALUE".PadRight(width)).Append("  ")
            .AppendLine($"any other setting, e.g. --{ServerOptions.Section}:{nameof(ServerOptions.SignUpPermitLimit)} 50");
        return text.ToString();
    }

    private static string Usage(ServerOption option) => option.IsFlag ? option.Name : $"{option.Name} {option.ValueName}";

    /// <summary>
    /// Needs leading dashes, a colon that does not come directly after them, and at least four
    /// characters: --a:b qualifies, --:b and --ab do not.
    /// </summary>
    private static bool IsConfigurationKey(string name) =>
        name.Length > 3 && name.StartsWith("--", StringComparison.Ordinal) && name.Contains(':', StringComparison.Ordinal)
        && !name.StartsWith("--:", StringComparison.Ordinal);

    /// <summary>
    /// Moves i onto the value it returns, so the caller's loop continues behind it.
    /// </summary>
    private static string TakeValue(IReadOnlyList<string> args, ref int i, string name, string valueName)
    {
        // A following argument that starts with two dashes counts as the next option, so
        // --data-dir --urls x reports a missing value instead of using --urls as the folder. A
        // single dash or an empty string is accepted.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ServerConfigurationException($"{name} needs a value ({valueName}).");
        }
        return args[++i];
    }
}
