namespace Flingdeck.Online;

/// <summary>A message that arrived on a subscribed topic; <see cref="From"/> is "/topics/" + topic.</summary>
public sealed record PushMessage(string From, string? Title, string Body, string Topic);
