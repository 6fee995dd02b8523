namespace Flingdeck.Tests.Voting.Support;

/// <summary>Runs a game's frames while its network work completes in real time.</summary>
public static class Frames
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Steps frames (about one per millisecond of wall time) until <paramref name="condition"/> holds; fails the test otherwise.</summary>
    public static void Until(TestGame game, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        bool held = game.host.StepUntil(() =>
        {
            if (condition()) return true;
            Thread.Sleep(1);
            return DateTime.UtcNow > deadline;
        }, maxSeconds: 1e6);
        Assert.True(held && condition(), "Timed out waiting until " + what);
    }

    /// <summary>Steps frames for a while of wall time, so that work that should not happen would have had the time to.</summary>
    public static void For(TestGame game, TimeSpan wall)
    {
        var until = DateTime.UtcNow + wall;
        while (DateTime.UtcNow < until)
        {
            game.Step();
            Thread.Sleep(1);
        }
    }
}
