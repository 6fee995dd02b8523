namespace Flingdeck.Engagement;

/// <summary>Saved record of the adults check: whether the table confirmed that everyone at it is an adult.</summary>
public sealed class AdultsCheckData
{
    public bool confirmed;
}
