using Flingdeck.Server.Operator;
using Flingdeck.Server.Push;
using Flingdeck.Server.Rooms;
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Flingdeck.Server.Tests;

/// <summary>
/// What the service does by the clock while nobody uses it (the heartbeat, the room and push safety polls), run
/// the way its loops run them, on the SQLite store the game embeds: the same statement each time, answering what
/// changed, each run counted as one store operation, and with nothing changed allocating nothing per run once
/// warmed up. The loops themselves are stopped first, so each run measured is the only one on the store and
/// completes on the test's thread.
/// </summary>
public sealed class IdleWorkTests
{
    private const int WarmRuns = 3;
    private const int MeasuredRuns = 10;

    public static TheoryData<string> Jobs() => ["heartbeat", "room poll", "push poll"];

    [Theory]
    [MemberData(nameof(Jobs))]
    public async Task An_idle_run_allocates_nothing_after_warm_up(string job)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, time: time);
        using var client = host.CreateClient();
        // Something to look at that does not change: a room, a published message, this instance's row.
        await RoomCalls.OpenAsync(client);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.True(await host.Store.PublishAsync(new NewPushMessage("news_en", "Title", "Body", "console", now, now + 3_600_000), default) > 0);
        var (heartbeat, rooms, push) = await StopLoopsAsync(host);
        var since = now + 1;
        Func<Task> run = job switch
        {
            "heartbeat" => () => heartbeat.BeatAsync(default),
            "room poll" => () => rooms.LookAsync(since, default),
            _ => () => push.LookAsync(1, default).AsTask(),
        };
        for (int i = 0; i < WarmRuns; i++) await run();

        var store = (RelationalStore)host.Store;
        var operations = store.Operations;
        long bytes = 0;
        for (int i = 0; i < MeasuredRuns; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var done = job switch
            {
                "heartbeat" => heartbeat.BeatAsync(default),
                "room poll" => rooms.LookAsync(since, default),
                _ => LookDone(push.LookAsync(1, default)),
            };
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(done.IsCompletedSuccessfully, $"{job}: run {i} waited or failed ({done.Status})");
        }
        Assert.Equal(0, bytes);
        // Each run is one statement, counted as one operation of the store like any other.
        Assert.Equal(MeasuredRuns, store.Operations - operations);
    }

    [Fact]
    public async Task The_idle_runs_answer_what_changed_between_them()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, time: time);
        using var client = host.CreateClient();
        var (heartbeat, _, push) = await StopLoopsAsync(host);
        var instance = host.Services.GetRequiredService<ServerInstance>();
        var store = host.Services.GetRequiredService<IRoomStore>();
        var reports = host.Services.GetRequiredService<IReportStore>();

        // The same row, seen again later with another count of streams.
        await heartbeat.BeatAsync(default);
        time.Advance(TimeSpan.FromSeconds(5));
        instance.StreamOpened();
        await heartbeat.BeatAsync(default);
        var row = Assert.Single(await reports.ListInstancesAsync(0, default), b => b.Id == instance.Id);
        Assert.Equal((time.GetUtcNow().ToUnixTimeMilliseconds(), 1L), (row.SeenMs, row.OpenStreams));

        // Rooms changed after the time asked about, and only those.
        var before = time.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.Empty(await store.GetChangedRoomsAsync(before, default));
        time.Advance(TimeSpan.FromSeconds(1));
        var first = await RoomCalls.OpenAsync(client);
        var second = await RoomCalls.OpenAsync(client);
        Assert.Equal(new[] { first.code, second.code }.Order(), (await store.GetChangedRoomsAsync(before, default)).Order());
        Assert.Empty(await store.GetChangedRoomsAsync(time.GetUtcNow().ToUnixTimeMilliseconds(), default));

        // The newest message id moves with each publication.
        var none = await push.LookAsync(null, default);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var id = await host.Store.PublishAsync(new NewPushMessage("news_en", null, "Body", "console", now, now + 60_000), default);
        Assert.Equal((0L, id), (none, await push.LookAsync(none, default)));
        Assert.Equal(id + 1, await host.Store.PublishAsync(new NewPushMessage("news_en", null, "Again", "console", now, now + 60_000), default));
        Assert.Equal(id + 1, await push.LookAsync(id, default));

        // The expiry removes the rooms idle since before the time given, in one run, and then finds nothing more.
        Assert.Equal(2, await store.ExpireRoomsAsync(time.GetUtcNow().ToUnixTimeMilliseconds() + 1, 0, default));
        Assert.Null(await store.FindRoomAsync(first.code, long.MinValue, default));
        Assert.Equal(0, await store.ExpireRoomsAsync(time.GetUtcNow().ToUnixTimeMilliseconds() + 1, 0, default));
    }

    [Fact]
    public async Task The_embedded_service_watches_no_folder_for_settings_files()
    {
        using var data = new TempFolder("flingdeck-embedded-");
        await using var server = await EmbeddedServer.StartAsync(data.path);
        // A watched settings file would watch its folder and every folder below it: the game's process would do work
        // for each file written anywhere under the player's current folder.
        var settings = (IConfigurationRoot)server.Services.GetRequiredService<IConfiguration>();
        var files = settings.Providers.OfType<FileConfigurationProvider>().ToList();
        Assert.NotEmpty(files);
        Assert.All(files, f => Assert.False(f.Source.ReloadOnChange, f.Source.Path + " is watched"));
        Assert.Equal(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory),
            Path.TrimEndingDirectorySeparator(server.Services.GetRequiredService<IHostEnvironment>().ContentRootPath));
    }

    private static Task LookDone(ValueTask<long> look) => look.IsCompletedSuccessfully ? Task.CompletedTask : look.AsTask();

    private static async Task<(ConsoleHeartbeat, RoomWakeService, PushWakeService)> StopLoopsAsync(ServerHost host)
    {
        var loops = host.Services.GetServices<IHostedService>().ToList();
        var heartbeat = loops.OfType<ConsoleHeartbeat>().Single();
        var rooms = loops.OfType<RoomWakeService>().Single();
        var push = loops.OfType<PushWakeService>().Single();
        foreach (var loop in new IHostedService[] { heartbeat, rooms, push }) await loop.StopAsync(default);
        return (heartbeat, rooms, push);
    }
}
