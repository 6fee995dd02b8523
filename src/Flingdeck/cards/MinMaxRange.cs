namespace Flingdeck.Cards;

/// <summary>A range of whole numbers, <see cref="min"/> inclusive to <see cref="max"/> exclusive.</summary>
public sealed class MinMaxRange
{
    public int min;
    public int max;

    /// <summary>
    /// A value drawn uniformly from the range out of a general random source (never the dealer's seeded
    /// generator, whose draws must stay one per deal). Equal bounds, or bounds the wrong way round, give <see cref="min"/>.
    /// </summary>
    public int GetRandomValue(Random source) => max <= min ? min : source.Next(min, max);
}
