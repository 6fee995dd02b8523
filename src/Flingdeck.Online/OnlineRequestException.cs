using System.Net;

namespace Flingdeck.Online;

/// <summary>The backend answered a request with an error status.</summary>
public sealed class OnlineRequestException(HttpStatusCode statusCode, string message) : Exception(message)
{
    public HttpStatusCode StatusCode { get; } = statusCode;
}
