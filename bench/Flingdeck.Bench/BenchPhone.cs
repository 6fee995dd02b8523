using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Flingdeck.Wire;

namespace Flingdeck.Bench;

/// <summary>
/// A phone in a room, for the frame benchmark: it joins by the join address, then holds the phone's room stream
/// open as the phone page does, reading it into one buffer over a bare socket so the phone's own reading, which
/// runs on another device in play, adds nothing to what this process allocates per frame.
/// </summary>
internal sealed class BenchPhone : IDisposable
{
    private readonly Socket socket;
    private readonly CancellationTokenSource stop = new();
    private readonly Task reading;

    private BenchPhone(Socket socket)
    {
        this.socket = socket;
        reading = Task.Run(() => ReadAsync(stop.Token));
    }

    public static BenchPhone Join(string joinUrl, string name) => Task.Run(async () =>
    {
        var url = new Uri(joinUrl);
        if (!url.IsLoopback) throw new InvalidOperationException("the benchmark only talks to loopback: " + joinUrl);
        var code = url.Segments[^1];
        using var http = new HttpClient { BaseAddress = new Uri(url.GetLeftPart(UriPartial.Authority)) };
        using var response = await http.PostAsJsonAsync(RoomWire.Phones(code), new PhoneJoin(name, "en"), JsonSerializerOptions.Web);
        response.EnsureSuccessStatusCode();
        var joined = await response.Content.ReadFromJsonAsync<PhoneJoined>(JsonSerializerOptions.Web)
            ?? throw new InvalidOperationException("the join answer is empty");
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(url.Host, url.Port);
        var request = $"GET {RoomWire.PhoneStream(code)} HTTP/1.1\r\nHost: {url.Authority}\r\nAccept: text/event-stream\r\n" +
                      $"{RoomWire.PhoneTokenHeader}: {joined.phoneToken}\r\n\r\n";
        await socket.SendAsync(Encoding.ASCII.GetBytes(request));
        return new BenchPhone(socket);
    }).GetAwaiter().GetResult();

    private async Task ReadAsync(CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, ct) > 0)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        socket.Dispose();
        try
        {
            reading.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }
}
