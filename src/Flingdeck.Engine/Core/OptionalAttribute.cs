namespace Flingdeck.Engine;

/// <summary>
/// Marks a scene reference the builder may leave empty, with the one-line reason why (a layout that omits the
/// label, a panel that only some configurations build). The code tests such a field before use and skips its step.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OptionalAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
