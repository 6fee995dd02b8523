namespace Flingdeck.Engine;

/// <summary>Orders first-frame steps: lower values start first; equal values start in creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
