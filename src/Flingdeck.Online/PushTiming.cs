namespace Flingdeck.Online;

/// <summary>
/// Reconnection timing of the push stream. The idle limit is a few times the server's keep-alive
/// interval, so a silently dropped connection is noticed and replaced.
/// </summary>
internal sealed record PushTiming(TimeSpan FirstRetry, TimeSpan MaxRetry, TimeSpan IdleLimit)
{
    public static PushTiming Default { get; } = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(50));
}
