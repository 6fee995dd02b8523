namespace Flingdeck.Core;

/// <summary>Counters kept across runs: they stop at the largest value rather than wrap to a negative one.</summary>
public static class Counter
{
    public static int Next(int value) => value == int.MaxValue ? value : value + 1;
}
