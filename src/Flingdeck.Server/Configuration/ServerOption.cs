namespace Flingdeck.Server.Configuration;

/// <summary>
/// One command-line option of the service: its name, the value it takes (null for a flag), the
/// setting of the "Flingdeck" section it sets (null for the host's own options, passed on as they
/// are), and its meaning for <c>--help</c>.
/// </summary>
internal sealed record ServerOption(string Name, string? ValueName, string? Setting, string Meaning)
{
    public bool IsFlag => ValueName is null;
}
