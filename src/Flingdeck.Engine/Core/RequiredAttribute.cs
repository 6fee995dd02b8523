namespace Flingdeck.Engine;

/// <summary>
/// Marks a component's field as a scene reference that whoever builds the scene must set. After each
/// scene load the world logs every such field left empty (<see cref="RequiredReferences"/>): null, a
/// destroyed object or component, or an empty list. Fields without it are optional and say why.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute;
