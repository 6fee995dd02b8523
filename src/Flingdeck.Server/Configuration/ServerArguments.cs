namespace Flingdeck.Server.Configuration;

/// <summary>Maps the service's own command-line options onto configuration keys.</summary>
internal static class ServerArguments
{
    private const string GenerateKeys = "--generate-keys";

    public static readonly IReadOnlyDictionary<string, string> SwitchMappings = new Dictionary<string, string>
    {
        ["--storage"] = ServerOptions.Section + ":Storage",
        ["--data-dir"] = ServerOptions.Section + ":DataDir",
        ["--postgres"] = ServerOptions.Section + ":Postgres",
        ["--signing-key-file"] = ServerOptions.Section + ":SigningKeyFile",
        ["--admin-key-file"] = ServerOptions.Section + ":AdminKeyFile",
        ["--content-dir"] = ServerOptions.Section + ":ContentDir",
        [GenerateKeys] = ServerOptions.Section + ":GenerateKeys",
    };

    /// <summary>
    /// The configuration reader expects a value after every option, so the bare flag
    /// <c>--generate-keys</c> is rewritten to <c>--generate-keys=true</c>.
    /// </summary>
    public static string[] Normalize(IReadOnlyList<string> args)
    {
        var result = new List<string>(args.Count);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == GenerateKeys)
            {
                var next = i + 1 < args.Count ? args[i + 1] : null;
                if (next is "true" or "false")
                {
                    result.Add($"{GenerateKeys}={next}");
                    i++;
                }
                else
                {
                    result.Add($"{GenerateKeys}=true");
                }
            }
            else
            {
                result.Add(arg);
            }
        }
        return [.. result];
    }
}
