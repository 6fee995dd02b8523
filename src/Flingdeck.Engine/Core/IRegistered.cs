namespace Flingdeck.Engine;

/// <summary>
/// A component that the world's registry holds under <see cref="RegisteredAs"/> from the moment it is attached,
/// so that <see cref="ResolvedAttribute"/> fields of that type can be filled before anything wakes. The first
/// live one of a type is the one kept.
/// </summary>
public interface IRegistered
{
    Type RegisteredAs { get; }
}
