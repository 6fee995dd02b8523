/*
 * Checks how the server behaves under trouble and what it leaves in its log: a database locked by
 * someone else, a shutdown with a push stream still open, and requests that carry secrets. Each
 * test starts its own host and acts over HTTP, then judges the outcome from the response, the
 * store, the stream or the captured log lines.
 */
using System.Net;
using System.Net.Http.Json;
using Flingdeck.Server.Push;
using Flingdeck.Server.Storage;
using Flingdeck.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Flingdeck.Server.Tests;

public sealed class ReliabilityTests
{
    [Fact]
    public async Task A_locked_database_answers_503_with_retry_after_and_writes_nothing()
    {
        // The server gives up on the lock after 100 ms, which keeps the test short; the lock is
        // held for the whole request, so a longer wait would not help.
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["BusyTimeoutMilliseconds"] = "100" });
        using var client = host.CreateClient();
        // Signing up comes before the lock is taken, so that the vote is the request that meets
        // it.
        var user = await Api.SignUpAsync(client);

        // Another process holding the write lock.
        await using (var other = new SqliteConnection($"Data Source={Path.Combine(host.DataDir, SqliteStore.FileName)}"))
        {
            await other.OpenAsync();
            await using var transaction = (SqliteTransaction)await other.BeginTransactionAsync();
            await using (var command = other.CreateCommand())
            {
                command.Transaction = transaction;
                command.CommandText = "INSERT INTO aggregates (vote_key, positive, negative) VALUES ('held_en_1', 0, 0)";
                // The uncommitted insert keeps the write lock in this transaction until the
                // rollback. Its row uses another key than the vote, so it cannot be mistaken for
                // the vote's own data.
                await command.ExecuteNonQueryAsync();
            }

            using var response = await Api.PutVoteAsync(client, user, "k_en_1", positive: true);

            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.NotNull(response.Headers.RetryAfter);
            // Rolling back releases the lock and discards the held row; the repeated vote at the
            // end needs the lock to be free.
            await transaction.RollbackAsync();
        }
        // Both the vote and its aggregate must be absent, so a failed request may not leave one
        // without the other.
        Assert.Null(await host.Store.GetVoteAsync("k_en_1", user.Uid, default));
        Assert.Null(await host.Store.GetAggregateAsync("k_en_1", default));
        (await Api.PutVoteAsync(client, user, "k_en_1", positive: true)).EnsureSuccessStatusCode();
    }

    [Fact]
    public async Task Stopping_the_server_ends_open_push_streams_instead_of_waiting_for_them()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        using var registered = await client.PostAsync("/v1/push/register", null);
        var device = (await registered.Content.ReadFromJsonAsync<RegistrationResponse>())!;
        await using var stream = await EventStream.OpenAsync(client, device.RegistrationToken);

        host.Services.GetRequiredService<IHostApplicationLifetime>().StopApplication();

        // Reading to the end completes once the server has closed the stream, which it must do
        // although the client still holds it open.
        await stream.ReadToEndAsync();
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task The_log_names_routes_and_never_a_secret(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);
        (await Api.PutVoteAsync(client, user, "k_en_1", true)).EnsureSuccessStatusCode();
        // The forged token is a secret of its own in the search below: even a rejected credential
        // must stay out of the log.
        using var forged = Api.Request(HttpMethod.Put, $"/v1/db/k_en_1/votes/{user.Uid}", Tokens.Forged(user.Uid), Api.VoteJson(user.Uid, true));
        (await client.SendAsync(forged)).Dispose();
        (await client.PostAsJsonAsync("/v1/auth/token", new { refreshToken = user.RefreshToken })).Dispose();
        using var registered = await client.PostAsync("/v1/push/register", null);
        var device = (await registered.Content.ReadFromJsonAsync<RegistrationResponse>())!;
        using var publish = new HttpRequestMessage(HttpMethod.Post, "/v1/push/topics/t/messages") { Content = JsonContent.Create(new { body = "x" }) };
        publish.Headers.Add(PushApi.AdminKeyHeader, host.AdminKey);
        (await client.SendAsync(publish)).Dispose();

        // The log is read after the requests for votes, tokens, registration and publishing, so
        // that each secret has been through the server in some way first.
        var log = string.Join('\n', host.Logs.Lines);
        // Finding the route template shows that requests were really logged; on an empty log the
        // checks below would pass without proving anything.
        Assert.Contains("/v1/db/{key}/votes/{uid}", log, StringComparison.Ordinal);
        foreach (var secret in new[] { user.IdToken, user.RefreshToken, device.RegistrationToken, host.AdminKey, forged.Headers.Authorization!.Parameter! })
        {
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
        }
        // JWT signatures alone are secret-bearing too.
        Assert.DoesNotContain(user.IdToken.Split('.')[2], log, StringComparison.Ordinal);
    }
}
