namespace Flingdeck.Cards;

/// <summary>Where the run's start time is kept (the play statistics); the dealer seeds its generator from its day.</summary>
public interface IRunStart
{
    /// <summary>When this run started (UTC).</summary>
    DateTime Started { get; }
}
