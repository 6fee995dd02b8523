namespace Flingdeck.Server.Operator;

/// <summary>This process as the operator console lists it: an id, its start and its open push streams.</summary>
public sealed class ServerInstance(TimeProvider time)
{
    private long openStreams;

    public string Id { get; } = Environment.MachineName + "-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        "-" + Guid.NewGuid().ToString("N")[..6];

    public long StartedMs { get; } = time.GetUtcNow().ToUnixTimeMilliseconds();

    public long OpenStreams => Interlocked.Read(ref openStreams);

    public void StreamOpened() => Interlocked.Increment(ref openStreams);

    public void StreamClosed() => Interlocked.Decrement(ref openStreams);
}
