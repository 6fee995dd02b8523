using System.Collections;

namespace Flingdeck.Server.Http;

/// <summary>
/// The log scope of one request: its id and the client's address (the forwarded one behind a trusted proxy). Every
/// line logged while the request runs carries it; the JSON log writes both fields.
/// </summary>
internal sealed class RequestLogScope(string requestId, string? clientAddress) : IReadOnlyList<KeyValuePair<string, object?>>
{
    public string RequestId { get; } = requestId;

    public string? ClientAddress { get; } = clientAddress;

    public int Count => 2;

    public KeyValuePair<string, object?> this[int index] => index switch
    {
        0 => new("RequestId", RequestId),
        1 => new("ClientAddress", ClientAddress),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        yield return this[0];
        yield return this[1];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => $"RequestId:{RequestId} ClientAddress:{ClientAddress}";
}
