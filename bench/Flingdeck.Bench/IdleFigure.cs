namespace Flingdeck.Bench;

/// <summary>What idle streams cost a server process, as the server benchmark reports it.</summary>
internal sealed record IdleFigure(string Name, int Streams, double MiBBefore, double MiBAfter, double KiBPerStream, double CpuPercentIdle,
    double IdleSeconds, long? DatabaseTransactions, double? KiBAllocatedPerOpening = null, long? StoreOperations = null, double WaitSeconds = 0);
