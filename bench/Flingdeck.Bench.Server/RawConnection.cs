using System.Buffers.Text;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Flingdeck.Bench.Server;

/// <summary>
/// One keep-alive HTTP/1.1 connection driven by one thread with blocking calls: a request is written in one send
/// and its answer read straight off the socket, so the load generator adds no scheduling of its own to a request's
/// round trip, as pgbench adds none to a statement's. It speaks only what the benchmark sends and the servers
/// answer: a status line, headers, and a body of a given length or in chunks. A connection that failed is opened
/// again by the next request.
/// </summary>
internal sealed class RawConnection : IDisposable
{
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    private readonly IPEndPoint server;
    private readonly string host;
    private Socket? socket;
    private readonly byte[] buffer = new byte[16 * 1024];
    private readonly StringBuilder request = new(1024);
    private int start;
    private int end;

    public RawConnection(Uri baseAddress)
    {
        host = baseAddress.Authority;
        server = new IPEndPoint(IPAddress.Parse(baseAddress.Host), baseAddress.Port);
    }

    /// <summary>Sends one request and reads its whole answer; true when its status is a success (2xx).</summary>
    /// <param name="path">From the root, without the leading slash, as <see cref="HttpClient"/> takes it.</param>
    /// <param name="header">One more header line, without its line end (e.g. "Cache-Control: no-cache").</param>
    public bool Succeeds(string method, string path, string? bearer = null, string? jsonBody = null, string? header = null) =>
        Send(method, path, bearer, jsonBody, header) is >= 200 and < 300;

    private int Send(string method, string path, string? bearer, string? jsonBody, string? header)
    {
        request.Clear();
        request.Append(method).Append(" /").Append(path).Append(" HTTP/1.1\r\nHost: ").Append(host).Append("\r\n");
        if (header is not null) request.Append(header).Append("\r\n");
        if (bearer is not null) request.Append("Authorization: Bearer ").Append(bearer).Append("\r\n");
        if (jsonBody is not null)
        {
            request.Append("Content-Type: application/json; charset=utf-8\r\nContent-Length: ")
                .Append(Encoding.UTF8.GetByteCount(jsonBody)).Append("\r\n\r\n").Append(jsonBody);
        }
        else
        {
            request.Append("\r\n");
        }
        var bytes = Encoding.UTF8.GetBytes(request.ToString());
        try
        {
            if (socket is null)
            {
                // A server that stops answering fails the request after the time HttpClient gave it, so a run stays bounded.
                socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
                {
                    NoDelay = true,
                    ReceiveTimeout = (int)RequestTimeout.TotalMilliseconds,
                    SendTimeout = (int)RequestTimeout.TotalMilliseconds,
                };
                socket.Connect(server);
            }
            var sent = 0;
            while (sent < bytes.Length) sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
            return ReadResponse(socket);
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidDataException)
        {
            socket?.Dispose();
            socket = null;
            start = end = 0;
            throw;
        }
    }

    private int ReadResponse(Socket socket)
    {
        var headerEnd = FindHeaderEnd(socket);
        var head = buffer.AsSpan(start, headerEnd - start);
        // "HTTP/1.1 200 OK"
        if (head.Length < 12 || !Utf8Parser.TryParse(head.Slice(9, 3), out int status, out _))
        {
            throw new InvalidDataException("Not an HTTP/1.1 status line.");
        }
        var text = Encoding.ASCII.GetString(head);
        start = headerEnd + 4;
        var length = HeaderValue(text, "content-length");
        if (length is not null)
        {
            Skip(socket, int.Parse(length, System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (HeaderValue(text, "transfer-encoding") is { } encoding && encoding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            while (true)
            {
                var line = ReadLine(socket);
                var size = int.Parse(line.AsSpan().TrimEnd(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
                Skip(socket, size);
                ReadLine(socket);
                if (size == 0) break;
            }
        }
        return status;
    }

    private static string? HeaderValue(string head, string name)
    {
        foreach (var line in head.Split("\r\n"))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line.AsSpan(0, colon).Trim().Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return line[(colon + 1)..].Trim();
            }
        }
        return null;
    }

    /// <summary>The index of the "\r\n\r\n" that ends the headers, reading until it has arrived.</summary>
    private int FindHeaderEnd(Socket socket)
    {
        var searched = 0;
        while (true)
        {
            var found = buffer.AsSpan(start + searched, end - start - searched).IndexOf("\r\n\r\n"u8);
            if (found >= 0) return start + searched + found;
            searched = Math.Max(0, end - start - 3);
            Fill(socket);
        }
    }

    private string ReadLine(Socket socket)
    {
        var searched = 0;
        while (true)
        {
            var found = buffer.AsSpan(start + searched, end - start - searched).IndexOf("\r\n"u8);
            if (found >= 0)
            {
                var line = Encoding.ASCII.GetString(buffer, start, searched + found);
                start += searched + found + 2;
                return line;
            }
            searched = Math.Max(0, end - start - 1);
            Fill(socket);
        }
    }

    private void Skip(Socket socket, int count)
    {
        while (end - start < count)
        {
            count -= end - start;
            start = end;
            Fill(socket);
        }
        start += count;
    }

    /// <summary>Reads more of the answer, first moving what is unread to the front of the buffer.</summary>
    private void Fill(Socket socket)
    {
        if (start > 0)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
            end -= start;
            start = 0;
        }
        if (end == buffer.Length) throw new InvalidDataException("An answer's headers do not fit the buffer.");
        var read = socket.Receive(buffer, end, buffer.Length - end, SocketFlags.None);
        if (read == 0) throw new IOException("The server closed the connection.");
        end += read;
    }

    public void Dispose() => socket?.Dispose();
}
