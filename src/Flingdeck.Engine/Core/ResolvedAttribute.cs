namespace Flingdeck.Engine;

/// <summary>
/// Marks a component's field as a system it uses. The world fills it from its registry
/// (<see cref="IRegistered"/>) before the component's first <c>Awake</c>: at scene load for everything the
/// scene holds, at once for a component added or copied later. A field whose type nothing registered makes
/// the load fail, naming the object, the component, the field and the type (<see cref="Dependencies"/>).
/// The field's declared type is the type looked up.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ResolvedAttribute : Attribute;
