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
        private IServerStore inner = null!;
        private int looks;

        /// <summary>Set before a look starts: that look's answer waits for <see cref="Release"/>.</summary>
        public volatile bool holdNext;
        public readonly TaskCompletionSource Held = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int Looks => Volatile.Read(ref looks);

        internal static Action<IServiceCollection> Install(Action<HeldLookStore> created) => services =>
        {
            services.AddSingleton(provider => new Inner(ServerStoreFactory.Create(provider.GetRequiredService<IOptions<ServerOptions>>().Value)));
            services.Replace(ServiceDescriptor.Singleton<IServerStore>(provider =>
            {
                var proxy = Create<IServerStore, HeldLookStore>();
                var held = (HeldLookStore)(object)proxy;
                held.inner = provider.GetRequiredService<Inner>().Store;
                created(held);
                return proxy;
            }));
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
                throw e.InnerException;
            }
            if (targetMethod.Name != nameof(IServerStore.GetPendingMessagesAsync)) return result;
            Interlocked.Increment(ref looks);
            if (!holdNext) return result;
            holdNext = false;
            return HoldAsync((Task<IReadOnlyList<StoredPushMessage>>)result!);
        }

        private async Task<IReadOnlyList<StoredPushMessage>> HoldAsync(Task<IReadOnlyList<StoredPushMessage>> look)
        {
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
        while (store!.Looks < 1)
        {
            Assert.True(DateTime.UtcNow < deadline, "the stream never looked");
            await Task.Delay(5);
        }

        // The first message wakes the stream; its look has read the store when the second one is published.
        store.holdNext = true;
        var first = await Api.PublishAsync(client, host.AdminKey, "First");
        await store.Held.Task.WaitAsync(TimeSpan.FromSeconds(20));
        var second = await Api.PublishAsync(client, host.AdminKey, "Second");
        store.Release.SetResult();

        Assert.Equal(first.ToString(CultureInfo.InvariantCulture), (await stream.NextAsync()).Id);
        Assert.Equal(second.ToString(CultureInfo.InvariantCulture), (await stream.NextAsync()).Id);
    }
}
