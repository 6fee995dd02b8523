namespace Flingdeck.Engagement;

/// <summary>Saved record of the terms of use: whether the player agreed to them.</summary>
public sealed class TermsOfUseData
{
    public bool accepted;
}
