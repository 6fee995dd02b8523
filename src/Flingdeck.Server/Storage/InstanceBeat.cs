namespace Flingdeck.Server.Storage;

/// <summary>What an instance last said of itself: when it started, when it was last seen, its open push streams.</summary>
public readonly record struct InstanceBeat(string Id, long StartedMs, long SeenMs, long OpenStreams);
