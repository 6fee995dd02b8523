using Flingdeck.Online;
using Flingdeck.Voting;

namespace Flingdeck.Tests.Voting.Support;

/// <summary>A push service that records the topic calls in the order they reach it and answers as told.</summary>
public sealed class RecordingPush : IPushService
{
    private readonly List<string> calls = new();

    /// <summary>The answer to a call ("subscribe notifications_en"); completed at once unless set.</summary>
    public Func<string, Task> respond = static _ => Task.CompletedTask;

    public event EventHandler<string>? TokenReceived;
    public event EventHandler<PushMessage>? MessageReceived;

    public IReadOnlyList<string> Calls { get { lock (calls) return calls.ToArray(); } }

    public Task SubscribeAsync(string topic, CancellationToken ct = default) => Record("subscribe " + topic);

    public Task UnsubscribeAsync(string topic, CancellationToken ct = default) => Record("unsubscribe " + topic);

    private Task Record(string call)
    {
        lock (calls) calls.Add(call);
        return respond(call);
    }

    public void Raise(PushMessage message)
    {
        TokenReceived?.Invoke(this, "device-1");
        MessageReceived?.Invoke(this, message);
    }
}

/// <summary>A sign-in that ends as told and counts its attempts.</summary>
public sealed class ScriptedAuth(Func<Task<OnlineUser>> outcome) : IAuthService
{
    private int attempts;

    public int Attempts => Volatile.Read(ref attempts);

    public Task<OnlineUser> SignInAnonymouslyAsync(CancellationToken ct = default)
    {
        Interlocked.Increment(ref attempts);
        return outcome();
    }
}

public static class FakeOnline
{
    /// <summary>A game without a real backend whose backend connection uses the given fakes (set before its first frame).</summary>
    public static TestGame Start(IPushService push, IAuthService? auth = null, string? dataDir = null)
    {
        var game = Games.Start("off", dataDir: dataDir);
        Install(game, push, auth);
        return game;
    }

    /// <summary>Hands the fakes to a game whose first frame has not run yet.</summary>
    public static void Install(TestGame game, IPushService push, IAuthService? auth = null)
    {
        var database = Task.FromException<ITreeDatabase>(new InvalidOperationException("This test has no vote database."));
        _ = database.Exception;
        game.Of<BackendHandler>().services = new OnlineServices(auth ?? new ScriptedAuth(() => new TaskCompletionSource<OnlineUser>().Task), database, push);
    }
}
