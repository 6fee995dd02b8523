using Flingdeck.Server.Push;
using Flingdeck.Server.Tests.Support;
using Microsoft.Extensions.Hosting;

namespace Flingdeck.Server.Tests;

/// <summary>What ends a push stream's wait: every publication, one that came while the stream was busy, the keep-alive time.</summary>
public sealed class PushStreamWaiterTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan KeepAlive = TimeSpan.FromHours(1);

    private sealed class Lifetime : IHostApplicationLifetime
    {
        public CancellationToken ApplicationStarted => CancellationToken.None;
        public CancellationToken ApplicationStopping => CancellationToken.None;
        public CancellationToken ApplicationStopped => CancellationToken.None;
        public void StopApplication() { }
    }

    [Fact]
    public async Task Every_publication_ends_a_wait_not_only_the_first()
    {
        var signal = new PushSignal(new Lifetime());
        using var waiter = new PushStreamWaiter(signal, new ManualTime(DateTimeOffset.UtcNow), CancellationToken.None);
        for (var publication = 1; publication <= 3; publication++)
        {
            signal.Notify();
            await waiter.WaitAsync(KeepAlive).AsTask().WaitAsync(Patience);
            Assert.True(waiter.TakePublication(), $"publication {publication} was not heard");
        }
        Assert.False(waiter.TakePublication());
    }

    [Fact]
    public async Task A_publication_during_the_look_ends_the_next_wait_at_once()
    {
        var signal = new PushSignal(new Lifetime());
        using var waiter = new PushStreamWaiter(signal, new ManualTime(DateTimeOffset.UtcNow), CancellationToken.None);
        // The stream takes what was published, then looks at the store; a publication comes meanwhile.
        Assert.False(waiter.TakePublication());
        signal.Notify();
        Assert.True(SpinWait.SpinUntil(() => waiter.PublicationWaiting, Patience));
        // Its wait for the keep-alive ends without any time passing.
        Assert.True(waiter.WaitAsync(KeepAlive).AsTask().IsCompleted);
        Assert.True(waiter.TakePublication());
        // With nothing published the wait lasts.
        Assert.False(waiter.WaitAsync(KeepAlive).AsTask().IsCompleted);
    }
}
