namespace Flingdeck.Bench;

/// <summary>The verdicts of one run on the performance budgets.</summary>
internal sealed class Budget
{
    private readonly List<string> missed = new();
    private int met;

    public IReadOnlyList<string> Missed => missed;
    public int Met => met;

    /// <summary>"met", "missed" or "—" (no figure) for a budget named <paramref name="what"/>.</summary>
    public string Check(string what, bool? holds)
    {
        if (holds is not { } h) return "—";
        if (h)
        {
            met++;
            return "met";
        }
        missed.Add(what);
        return "**missed**";
    }
}
