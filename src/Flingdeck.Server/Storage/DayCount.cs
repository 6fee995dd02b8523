namespace Flingdeck.Server.Storage;

/// <summary>A count for one UTC day, the day given as days since 1970-01-01.</summary>
public sealed record DayCount(long Day, long Count);
