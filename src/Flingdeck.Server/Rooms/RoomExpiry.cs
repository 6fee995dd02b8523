using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Rooms;

/// <summary>
/// Removes rooms idle for longer than the setting, and table events older than an hour (the table reads them within
/// seconds; a table away that long starts from the state it puts). Run when a room opens and by the wake service, at
/// most once per interval and process; an idle room is refused at once whether or not it was removed yet.
/// </summary>
public sealed class RoomExpiry(IRoomStore store, TimeProvider time, IOptions<ServerOptions> options)
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan EventAge = TimeSpan.FromHours(1);

    private readonly OncePerInterval gate = new(Interval);

    public async Task RunIfDueAsync(CancellationToken ct)
    {
        var now = time.GetUtcNow();
        if (!gate.TryEnter(now))
        {
            return;
        }
        await store.ExpireRoomsAsync(RoomsApi.ActiveSince(time, options.Value), (now - EventAge).ToUnixTimeMilliseconds(), ct);
    }
}
