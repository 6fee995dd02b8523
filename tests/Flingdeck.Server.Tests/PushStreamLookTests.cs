/*
 * Stops a push stream between its read of the database and its use of the answer, so that events
 * which normally race happen in a fixed order. HeldLookStore stands in front of the real
 * IServerStore, forwards the calls and counts the looks at pending messages. A test passes Install
 * to the host's start and receives the proxy through the callback. It then sets holdNext, awaits
 * Held, acts while the look is held, and completes Release to let it answer.
 */
using System.Globalization;
using System.Reflection;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Flingdeck.Server.Tests;

/// <summary>A push stream whose look at the database is held while a second message is published.</summary>
public sealed class PushStreamLookTests
{
    /// <summary>The service's store, with one chosen look at the pending messages held after it has read them.</summary>
    public class HeldLookStore : DispatchProxy
    {
        /// <summary>
        /// Filled in by Install after creation, because DispatchProxy builds the instance through a
        /// constructor without parameters.
        /// </summary>
        private IServerStore inner = null!;
        private Microsoft.AspNetCore.Http.IHttpContextAccessor requests = null!;
        private int looks;

        /// <summary>Whether the response of the stream had begun (its headers sent) when its first look started.</summary>
        public bool? respondedBeforeFirstLook;

        /// <summary>Set before a look starts: that look's answer waits for <see cref="Release"/>.</summary>
        public volatile bool holdNext;
        /// <summary>
        /// Continuations run asynchronously, so completing this inside a look does not run the
        /// test's next steps on the stream's thread. It completes only once, so an instance can
        /// signal a single hold.
        /// </summary>
        public readonly TaskCompletionSource Held = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int Looks => Volatile.Read(ref looks);

        internal static Action<IServiceCollection> Install(Action<HeldLookStore> created) => services =>
        {
            services.AddHttpContextAccessor();
            // The real store gets a wrapper type of its own: the proxy could not ask the container
            // for IServerStore, since that now leads back to the proxy.
            services.AddSingleton(provider => new Inner(ServerStoreFactory.Create(provider.GetRequiredService<IOptions<ServerOptions>>().Value)));
            services.Replace(ServiceDescriptor.Singleton<IServerStore>(provider =>
            {
                // The generated object implements IServerStore and derives from HeldLookStore, so
                // the same instance serves the server and the test.
                var proxy = Create<IServerStore, HeldLookStore>();
                var held = (HeldLookStore)(object)proxy;
                held.inner = provider.GetRequiredService<Inner>().Store;
                held.requests = provider.GetRequiredService<Microsoft.AspNetCore.Http.IHttpContextAccessor>();
                created(held);
                return proxy;
            }));
            // Reports and rooms use the same real store but go past the proxy, so their calls are
            // neither counted nor held.
            services.Replace(ServiceDescriptor.Singleton<IReportStore>(provider => (IReportStore)provider.GetRequiredService<Inner>().Store));
            services.Replace(ServiceDescriptor.Singleton<IRoomStore>(provider => (IRoomStore)provider.GetRequiredService<Inner>().Store));
        };

        private sealed record Inner(IServerStore Store);

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            object? result;
            try
            {
                result = targetMethod!.Invoke(inner, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps what the store throws; unwrapping it lets the server see the
                // exception type it would get without the proxy.
                throw e.InnerException;
            }
            if (targetMethod.Name != nameof(IServerStore.GetPendingMessagesAsync)) return result;
            // Increment returns the new count, so only the first look records this. It stays null
            // when no request is at hand.
            if (Interlocked.Increment(ref looks) == 1) respondedBeforeFirstLook = requests.HttpContext?.Response.HasStarted;
            if (!holdNext) return result;
            // Cleared before holding, so the look that follows passes straight through.
            holdNext = false;
            return HoldAsync((Task<IReadOnlyList<StoredPushMessage>>)result!);
        }

        private async Task<IReadOnlyList<StoredPushMessage>> HoldAsync(Task<IReadOnlyList<StoredPushMessage>> look)
        {
            // The read finishes before Held is signalled, so whatever the test publishes during
            // the hold is missing from this answer.
            var found = await look;
            Held.TrySetResult();
            await Release.Task;
            return found;
        }
    }

    [Fact]
    public async Task A_message_published_while_the_stream_looks_is_sent_without_waiting_for_the_keep_alive()
    {
        HeldLookStore? store = null;
        // No keep-alive and no safety poll within the test: only a publication can wake the stream.
        var settings = new Dictionary<string, string?> { ["KeepAliveSeconds"] = "3600", ["PushPollSeconds"] = "3600" };
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, settings, services: HeldLookStore.Install(s => store = s));
        using var client = host.CreateClient();
        var phone = await Api.RegisterAsync(client);
        await Api.SubscribeAsync(client, phone, "notifications_en");
        await using var stream = await EventStream.OpenAsync(client, phone.RegistrationToken);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The opening look must be over with first, or holdNext would catch that one instead of
        // the look the first message causes.
        while (store!.Looks < 1)
        {
            Assert.True(DateTime.UtcNow < deadline, "the stream never looked");
            await Task.Delay(5);
        }

        // The first message wakes the stream; its look has read the store when the second one is published.
        store.holdNext = true;
        var first = await Api.PublishAsync(client, host.AdminKey, "First");
        await store.Held.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // The held look has already read the store, so only a further look can find this message.
        // With both clocks an hour away, the stream must remember the publication that came while
        // it was busy.
        var second = await Api.PublishAsync(client, host.AdminKey, "Second");
        store.Release.SetResult();

        Assert.Equal(first.ToString(CultureInfo.InvariantCulture), (await stream.NextAsync()).Id);
        Assert.Equal(second.ToString(CultureInfo.InvariantCulture), (await stream.NextAsync()).Id);
    }
    [Fact]
    public async Task A_stream_answers_its_headers_once_its_first_look_has_found_what_is_waiting()
    {
        HeldLookStore? store = null;
        var settings = new Dictionary<string, string?> { ["KeepAliveSeconds"] = "3600", ["PushPollSeconds"] = "3600" };
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite, settings, services: HeldLookStore.Install(s => store = s));
        using var client = host.CreateClient();
        var phone = await Api.RegisterAsync(client);
        await Api.SubscribeAsync(client, phone, "notifications_en");
        var waiting = await Api.PublishAsync(client, host.AdminKey, "Waiting");

        store!.holdNext = true;
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/push/stream");
        request.Headers.Add(Flingdeck.Server.Push.PushApi.RegistrationTokenHeader, phone.RegistrationToken);
        // With ResponseHeadersRead the task completes as soon as the headers arrive, so
        // IsCompleted shows whether the client has them. Awaiting it here would block, since the
        // look is still held.
        var opening = client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        await store.Held.Task.WaitAsync(TimeSpan.FromSeconds(20));
        // Until the look answers, the client has nothing, not even the headers.
        Assert.False(store.respondedBeforeFirstLook);
        Assert.False(opening.IsCompleted);
        store.Release.SetResult();

        using var response = await opening;
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        string[] expected = ["retry: 2000", "", $"id: {waiting.ToString(CultureInfo.InvariantCulture)}", "event: message"];
        // A stream that ends early gives null and fails the comparison; one that stalls is
        // cancelled after 30 seconds.
        foreach (var line in expected) Assert.Equal(line, await reader.ReadLineAsync(guard.Token));
    }
}
