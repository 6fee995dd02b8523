using Microsoft.AspNetCore.Http.HttpResults;

namespace Flingdeck.Server.Http;

/// <summary>A request body read whole, or the problem that refused it (413, 408, 400).</summary>
internal readonly record struct BodyRead(byte[] Bytes, ProblemHttpResult? Problem);
