namespace Flingdeck.Engine;

/// <summary>
/// A scene (or a component added to a running one) uses systems that nothing registered. The message lists
/// every missing one, a line each: object path, component, field and type.
/// </summary>
public sealed class MissingDependenciesException(IReadOnlyList<string> missing)
    : InvalidOperationException(Prefix + string.Join(Environment.NewLine + "  ", missing.Prepend("")))
{
    /// <summary>Start of the message.</summary>
    public const string Prefix = "Missing dependencies, nothing in the scene is registered as:";

    public IReadOnlyList<string> Missing { get; } = missing;
}
