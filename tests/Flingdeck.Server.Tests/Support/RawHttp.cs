using System.Net.Sockets;
using System.Text;

namespace Flingdeck.Server.Tests.Support;

/// <summary>
/// Requests written byte by byte on a loopback socket, for what a well-behaved client library never
/// sends: broken chunking, bodies shorter than their Content-Length, absolute-form targets.
/// </summary>
public static class RawHttp
{
    public enum Ending
    {
        /// <summary>Nothing more is sent, but the connection stays open.</summary>
        Stall,

        /// <summary>The client closes its sending side.</summary>
        HalfClose,
    }

    /// <summary>Sends <paramref name="head"/> (CRLF line ends added) and <paramref name="body"/>, then answers the status code and the raw response.</summary>
    internal static async Task<(int Status, string Response)> SendAsync(
        Uri address, string head, byte[]? body = null, Ending ending = Ending.Stall)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(address.Host, address.Port);
        var stream = socket.GetStream();
        var headBytes = Encoding.ASCII.GetBytes(head.ReplaceLineEndings("\r\n").TrimEnd() + "\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(headBytes);
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        if (head.Contains("Expect: 100-continue", StringComparison.OrdinalIgnoreCase))
        {
            // The interim answer comes once the handler reads the body: the request has surely reached it.
            await ReadInterimAsync(stream, guard.Token);
        }
        if (body is not null)
        {
            await stream.WriteAsync(body);
        }
        await stream.FlushAsync();
        if (ending == Ending.HalfClose)
        {
            socket.Client.Shutdown(SocketShutdown.Send);
        }
        var received = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            while (await stream.ReadAsync(buffer, guard.Token) is var read and > 0)
            {
                received.Write(buffer, 0, read);
            }
        }
        catch (IOException)
        {
            // The server reset the connection after answering.
        }
        var text = Encoding.UTF8.GetString(received.ToArray());
        var status = text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) ? int.Parse(text.AsSpan(9, 3), System.Globalization.CultureInfo.InvariantCulture) : 0;
        return (status, text);
    }

    /// <summary>Reads one interim answer ("HTTP/1.1 100 Continue" and its empty line) byte by byte, leaving the final answer unread.</summary>
    private static async Task ReadInterimAsync(NetworkStream stream, CancellationToken ct)
    {
        var seen = new StringBuilder();
        var one = new byte[1];
        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, ct) == 0) throw new IOException("The server closed before its interim answer: " + seen);
            seen.Append((char)one[0]);
        }
        if (!seen.ToString().StartsWith("HTTP/1.1 100 ", StringComparison.Ordinal)) throw new IOException("Not an interim answer: " + seen);
    }
}
