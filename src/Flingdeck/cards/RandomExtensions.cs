namespace Flingdeck.Cards;

public static class RandomExtensions
{
    /// <summary>Shuffles in place (Fisher–Yates from the end) and returns the same list.</summary>
    public static List<T> Shuffle<T>(this SeededRandom rng, List<T> list)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = rng.Next(n);
            n--;
            (list[n], list[k]) = (list[k], list[n]);
        }
        return list;
    }
}
