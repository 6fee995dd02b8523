namespace Flingdeck.Online;

/// <summary>One dispatched server-sent event; <see cref="Id"/> is the last event id seen on the stream so far.</summary>
internal sealed record ServerSentEvent(string Type, string Data, string? Id);
