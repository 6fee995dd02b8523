/*
 * Tests how a sign-in starts, is renewed and ends. A sign-up gives a short-lived ID token, which
 * authorises votes, and a refresh token, which /v1/auth/token exchanges for a new pair. Some tests
 * speak to the endpoints through HttpClient, often by way of ExchangeAsync; others run
 * Online.OnlineClient against a host listening on loopback, with its token kept in a folder under
 * the host's data directory. Lifetimes and grace windows are crossed by advancing a ManualTime,
 * shared by server and client except where a test needs their clocks to differ. Key files and
 * IdTokenCache are tested without a running host.
 */
using System.Net;
using System.Net.Http.Json;
using Flingdeck.Server.Auth;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests;

/// <summary>
/// A refresh token is either current or replaced. A replaced one still answers with its successor,
/// but only inside the grace window and only until that successor is replaced as well; presented
/// after the window, it ends the whole sign-in.
/// </summary>
public sealed class AuthTests
{
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Refresh_token_keeps_the_uid_until_it_is_revoked(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);
        Assert.Equal(TokenService.IdTokenLifetimeSeconds, user.ExpiresIn);

        // The exchange must return the same uid, and the vote below proves that the new ID token
        // is accepted for that user.
        using var renewed = await client.PostAsJsonAsync("/v1/auth/token", new { refreshToken = user.RefreshToken });
        Assert.Equal(HttpStatusCode.OK, renewed.StatusCode);
        var token = (await renewed.Content.ReadFromJsonAsync<TokenResponse>())!;
        Assert.Equal(user.Uid, token.Uid);
        (await Api.PutVoteAsync(client, user with { IdToken = token.IdToken }, "k_en_1", true)).EnsureSuccessStatusCode();

        // A well-formed token nobody was given is an authentication failure, 401, while a body
        // that is not the expected JSON is a bad request, 400.
        using var unknown = await client.PostAsJsonAsync("/v1/auth/token", new { refreshToken = TokenService.NewSecret() });
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.StatusCode);
        using var malformed = await client.PostAsync("/v1/auth/token", new StringContent("refresh please"));
        Assert.Equal(HttpStatusCode.BadRequest, malformed.StatusCode);

        // Revocation works by uid, not by token, so it reaches whatever refresh tokens the user
        // holds.
        Assert.True(await host.Store.RevokeRefreshTokensAsync(user.Uid, default));
        using var revoked = await client.PostAsJsonAsync("/v1/auth/token", new { refreshToken = user.RefreshToken });
        Assert.Equal(HttpStatusCode.Unauthorized, revoked.StatusCode);
    }

    /// <summary>
    /// Uses two clocks to reach both reasons for a renewal: the server rejecting a token the client
    /// still thinks good, and the client finding its token due before it sends anything.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task The_client_renews_its_id_token_once_on_401_and_before_it_expires(string storage)
    {
        // The server's clock starts two hours back, so the first ID token it issues is already expired.
        var serverTime = new ManualTime(DateTimeOffset.UtcNow.AddHours(-2));
        await using var host = await ServerHost.StartAsync(storage, time: serverTime, onLoopback: true);
        var clientTime = new ManualTime(DateTimeOffset.UtcNow);
        await using var client = Online.OnlineClient.Create(
            host.LoopbackAddress, Path.Combine(host.DataDir, "game"), null, clientTime, Online.PushTiming.Default);
        var uid = (await client.Auth.SignInAnonymouslyAsync()).UserId;
        // Brings the server's clock level with the client's. The ID token was issued two hours ago
        // by the server's reckoning and just now by the client's, so the client will send it and
        // get a 401.
        serverTime.Advance(TimeSpan.FromHours(2));
        var vote = client.Database.Root.Child("k_en_1").Child("votes").Child(uid);

        // Succeeds only if the client answers the 401 by renewing its token and sending the vote
        // again.
        await vote.SetRawJsonValueAsync(Api.VoteJson(uid, true));
        Assert.Equal(true, await host.Store.GetVoteAsync("k_en_1", uid, default));

        // With the renewal due, a revoked sign-in shows: the token still valid on the server is not used.
        clientTime.Advance(TimeSpan.FromMinutes(56));
        // Only the client's clock moved, so the server would still accept the ID token. The
        // refusal below therefore comes from the renewal, which fails because the refresh token is
        // revoked.
        await host.Store.RevokeRefreshTokensAsync(uid, default);
        var refused = await Assert.ThrowsAsync<Online.OnlineRequestException>(() => vote.SetRawJsonValueAsync(Api.VoteJson(uid, false)));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        // The stored vote is still the first one: the refused change never reached the store.
        Assert.Equal(true, await host.Store.GetVoteAsync("k_en_1", uid, default));
    }

    [Fact]
    public async Task Sign_ups_past_the_limit_get_429_with_retry_after()
    {
        // Three permits are used up by the three sign-ups below, so the fourth is the first to be
        // refused; the long window keeps permits from coming back during the test.
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["SignUpPermitLimit"] = "3", ["SignUpWindowSeconds"] = "600" });
        using var client = host.CreateClient();
        var first = await Api.SignUpAsync(client);
        await Api.SignUpAsync(client);
        await Api.SignUpAsync(client);

        using var refused = await client.PostAsync("/v1/auth/anonymous", null);

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // A missing header, or one given as a date, leaves Delta null, and a comparison with null
        // is false, so this line also checks that a delay in seconds is present.
        Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        // Returning users are not limited.
        using var renewed = await client.PostAsJsonAsync("/v1/auth/token", new { refreshToken = first.RefreshToken });
        Assert.Equal(HttpStatusCode.OK, renewed.StatusCode);
    }

    /// <summary>
    /// Creating the app is enough to read or write the key files, so the server is never run here.
    /// </summary>
    [Fact]
    public async Task Refuses_to_start_without_a_signing_key_and_generates_owner_only_keys_when_told()
    {
        using var temp = new TempFolder("flingdeck-keys-");
        var dataDir = temp.path;
        var error = Assert.Throws<ServerConfigurationException>(() => ServerApp.Create(["--data-dir", dataDir]));
        Assert.Contains("--generate-keys", error.Message, StringComparison.Ordinal);
        // The refused start must not leave a key behind, or the next start would find one without
        // having been told to generate it.
        Assert.False(File.Exists(Path.Combine(dataDir, ServerKeys.SigningKeyFileName)));

        await ServerApp.Create(["--data-dir", dataDir, "--generate-keys"]).DisposeAsync();
        var signing = Path.Combine(dataDir, ServerKeys.SigningKeyFileName);
        var admin = Path.Combine(dataDir, ServerKeys.AdminKeyFileName);
        var firstKey = await File.ReadAllTextAsync(signing);
        // Unix file modes are not supported on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(signing));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(admin));
        }

        // A second start with the flag must keep the existing key, since a new one would
        // invalidate the ID tokens signed so far. With the flag placed first, this also checks
        // that it does not swallow --data-dir as its value.
        await ServerApp.Create(["--generate-keys", "--data-dir", dataDir]).DisposeAsync();
        Assert.Equal(firstKey, await File.ReadAllTextAsync(signing));
    }

    /// <summary>
    /// Checks both limits on a replaced token: the time since its replacement, and whether its
    /// successor is still the current token.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Refresh_tokens_rotate_and_a_replaced_one_answers_the_same_only_within_the_grace_window(string storage)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(storage,
            new Dictionary<string, string?> { ["RefreshTokenGraceSeconds"] = "60" }, time);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);

        var first = await ExchangeAsync(client, user.RefreshToken);
        Assert.Equal(user.Uid, first!.Uid);
        Assert.NotEqual(user.RefreshToken, first.RefreshToken);
        // With a grace of 60 seconds, a retry after 59 gets the same successor again, as a client
        // needs when the first answer was lost. One second later the window is over: the 60th
        // second is already outside.
        time.Advance(TimeSpan.FromSeconds(59));
        var retried = await ExchangeAsync(client, user.RefreshToken);
        Assert.Equal((user.Uid, first.RefreshToken), (retried!.Uid, retried.RefreshToken));
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Null(await ExchangeAsync(client, user.RefreshToken));

        // Starts with a new user, because the late exchange above has ended the first one's
        // sign-in. The clock now stands still, so time cannot be the reason for the last refusal.
        var other = await Api.SignUpAsync(client);
        var next = await ExchangeAsync(client, other.RefreshToken);
        var second = await ExchangeAsync(client, next!.RefreshToken);
        Assert.Equal(other.Uid, second!.Uid);
        Assert.NotEqual(next.RefreshToken, second.RefreshToken);
        // Once the successor has itself been replaced, the first token no longer answers, even at once.
        Assert.Null(await ExchangeAsync(client, other.RefreshToken));
    }

    /// <summary>
    /// A replaced token that turns up late means two holders share one sign-in. The server can't
    /// tell which is the rightful one, so it ends the sign-in for both.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task A_replaced_refresh_token_presented_after_its_grace_window_ends_the_sign_in_for_every_holder(string storage)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(storage,
            new Dictionary<string, string?> { ["RefreshTokenGraceSeconds"] = "60" }, time);
        using var client = host.CreateClient();

        // A copy of the token is used first: the thief rotates, the device later presents the token it still holds.
        var robbed = await Api.SignUpAsync(client);
        var thief = await ExchangeAsync(client, robbed.RefreshToken);
        time.Advance(TimeSpan.FromMinutes(5));
        // The order matters: this late token is refused and also revokes the sign-in, which is why
        // the thief's token below fails although it was never replaced.
        Assert.Null(await ExchangeAsync(client, robbed.RefreshToken));
        Assert.Null(await ExchangeAsync(client, thief!.RefreshToken));

        // Many rotations later an old token still gives the copy away, and ends the current one.
        var kept = await Api.SignUpAsync(client);
        var old = kept.RefreshToken;
        var current = old;
        // Each round replaces the current token and lets two minutes pass. Afterwards the old
        // token is five replacements and ten minutes behind, while current is the newest one and
        // unused.
        for (var i = 0; i < 5; i++)
        {
            current = (await ExchangeAsync(client, current))!.RefreshToken;
            time.Advance(TimeSpan.FromMinutes(2));
        }
        // Presenting the old token is what ends the current one; with these two lines swapped, the
        // current token would still be accepted.
        Assert.Null(await ExchangeAsync(client, old));
        Assert.Null(await ExchangeAsync(client, current));

        // An unknown token ends nobody's sign-in.
        var bystander = await Api.SignUpAsync(client);
        // An unknown token belongs to no sign-in, so there is nothing to revoke and the
        // bystander's token keeps working.
        Assert.Null(await ExchangeAsync(client, TokenService.NewSecret()));
        Assert.Equal(bystander.Uid, (await ExchangeAsync(client, bystander.RefreshToken))?.Uid);
    }

    [Fact]
    public async Task An_id_token_lives_ten_minutes_so_a_revoked_sign_in_ends_within_them()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);

        // Only parses the token to read its times; the signature is not checked here.
        var token = new Microsoft.IdentityModel.JsonWebTokens.JsonWebToken(user.IdToken);

        // The lifetime written in the token and the ExpiresIn told to the client must agree: ten
        // minutes, 600 seconds. Revoking stops renewals, so this lifetime bounds how long a
        // sign-in can outlast its revocation.
        Assert.Equal(TimeSpan.FromMinutes(10), token.ValidTo - token.IssuedAt);
        Assert.Equal(600, user.ExpiresIn);
    }

    /// <summary>
    /// Concurrent exchanges must agree on one successor; if each made its own, all callers but one
    /// would hold a token that is not the current one.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Exchanges_of_one_token_racing_each_other_all_get_the_same_successor(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);

        // WhenAll runs through the whole sequence before anything is awaited, so all eight
        // requests are started without waiting for each other.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => ExchangeAsync(client, user.RefreshToken)));

        Assert.All(answers, answer => Assert.Equal(user.Uid, answer?.Uid));
        Assert.Single(answers.Select(answer => answer!.RefreshToken).Distinct());
        // The shared successor can itself be exchanged, so none of the racing requests ended the
        // sign-in.
        Assert.NotNull(await ExchangeAsync(client, answers[0]!.RefreshToken));
    }

    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task A_refresh_token_unused_for_the_set_days_expires(string storage)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(storage,
            new Dictionary<string, string?> { ["RefreshTokenUnusedDays"] = "30" }, time);
        using var client = host.CreateClient();
        var kept = await Api.SignUpAsync(client);
        var lapsed = await Api.SignUpAsync(client);

        // Exactly 30 days unused is still accepted, and one millisecond more is not: the limit
        // itself is included.
        time.Advance(TimeSpan.FromDays(30));
        var renewed = await ExchangeAsync(client, kept.RefreshToken);
        Assert.NotNull(renewed);
        time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Null(await ExchangeAsync(client, lapsed.RefreshToken));
        // Use restarts the count.
        time.Advance(TimeSpan.FromDays(29));
        // The renewed token is 29 days and one millisecond old, within its own 30 days, although
        // the sign-up lies more than 59 days back.
        Assert.NotNull(await ExchangeAsync(client, renewed!.RefreshToken));
    }

    /// <summary>
    /// Any one token of a sign-in is enough to end all of it, and other users' sign-ins stay as
    /// they are.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task Revoking_a_refresh_token_ends_the_sign_in_and_reveals_nothing_about_unknown_ones(string storage)
    {
        await using var host = await ServerHost.StartAsync(storage);
        using var client = host.CreateClient();
        var user = await Api.SignUpAsync(client);
        var other = await Api.SignUpAsync(client);
        var renewed = await ExchangeAsync(client, user.RefreshToken);

        // An unknown token gets the same 204 as a real one, so the answer does not tell a caller
        // whether a token exists.
        using var unknown = await client.PostAsJsonAsync("/v1/auth/revoke", new { refreshToken = TokenService.NewSecret() });
        // This is valid JSON but lacks refreshToken, which makes it a bad request and not an
        // unknown token.
        using var malformed = await client.PostAsync("/v1/auth/revoke", new StringContent("{\"refresh\":1}"));
        // The replaced token, still within its grace window, revokes as well as the current one would.
        using var revoked = await client.PostAsJsonAsync("/v1/auth/revoke", new { refreshToken = user.RefreshToken });

        Assert.Equal((HttpStatusCode.NoContent, HttpStatusCode.BadRequest, HttpStatusCode.NoContent),
            (unknown.StatusCode, malformed.StatusCode, revoked.StatusCode));
        // Both the successor and the token it replaced are refused now, while the other user's
        // token still works.
        Assert.Null(await ExchangeAsync(client, renewed!.RefreshToken));
        Assert.Null(await ExchangeAsync(client, user.RefreshToken));
        Assert.NotNull(await ExchangeAsync(client, other.RefreshToken));
    }

    /// <summary>
    /// Three clients in turn use one folder, so only what a run writes to disk can carry the user
    /// over to the next.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(StorageKinds.All), MemberType = typeof(StorageKinds))]
    public async Task The_game_keeps_its_user_across_runs_by_storing_each_rotated_token(string storage)
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(storage,
            new Dictionary<string, string?> { ["RefreshTokenGraceSeconds"] = "60" }, time, onLoopback: true);
        var gameDir = Path.Combine(host.DataDir, "game");
        var tokenFile = Path.Combine(gameDir, "online", "refresh-token");
        var uids = new List<string>();
        var tokens = new List<string>();
        for (var run = 0; run < 3; run++)
        {
            // Disposed at the end of each round, as when the game closes; the next round has to
            // start from the token file.
            await using var game = Online.OnlineClient.Create(host.LoopbackAddress, gameDir, null, time, Online.PushTiming.Default);
            uids.Add((await game.Auth.SignInAnonymouslyAsync()).UserId);
            tokens.Add(await File.ReadAllTextAsync(tokenFile));
            // Long enough that a replaced token would be refused.
            time.Advance(TimeSpan.FromMinutes(5));
        }

        // A run that failed to store its rotated token would leave the next one with a replaced
        // token past its grace. That would be refused, and the uid could not stay the same.
        Assert.Single(uids.Distinct());
        Assert.Equal(3, tokens.Distinct().Count());
    }

    /// <summary>
    /// A client that kept using its first refresh token would pass one renewal and fail the next,
    /// so several are made in a row.
    /// </summary>
    [Fact]
    public async Task The_client_renews_its_id_token_again_with_the_refresh_token_the_last_renewal_gave()
    {
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite,
            new Dictionary<string, string?> { ["RefreshTokenGraceSeconds"] = "60" }, time, onLoopback: true);
        await using var game = Online.OnlineClient.Create(host.LoopbackAddress, Path.Combine(host.DataDir, "game"), null, time, Online.PushTiming.Default);
        var uid = (await game.Auth.SignInAnonymouslyAsync()).UserId;
        // The cast reaches IdTokenAsync. With renew set to false it hands out the token it holds,
        // unless that one is due for renewal.
        var auth = (Online.AuthSession)game.Auth;
        var tokens = new List<string?> { await auth.IdTokenAsync(renew: false, default) };
        for (var renewal = 1; renewal <= 3; renewal++)
        {
            // Close enough to the hour's end that the token is renewed, and long past the replaced refresh token's grace.
            time.Advance(TimeSpan.FromMinutes(56));
            tokens.Add(await auth.IdTokenAsync(renew: false, default));
            // The renewed token is the one kept: asked again a little later, it is handed out without a renewal.
            time.Advance(TimeSpan.FromMinutes(2));
            Assert.Equal(tokens[^1], await auth.IdTokenAsync(renew: false, default));
        }

        // The first token and three renewals make four different ones; fewer would mean that a
        // renewal did not happen.
        Assert.Equal(4, tokens.Distinct().Count());
        Assert.Equal(uid, (await game.Auth.SignInAnonymouslyAsync()).UserId);
    }

    [Fact]
    public async Task A_user_signed_up_before_rotation_keeps_its_sign_in_and_rotates_from_then_on()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        // A user row as the earlier version wrote it: the token's hash in users only.
        var token = TokenService.NewSecret();
        // Pooling is off so that disposing the connection really closes the database file and no
        // idle connection stays open beside the server's own.
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={Path.Combine(host.DataDir, Flingdeck.Server.Storage.SqliteStore.FileName)};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // Only the token's hash is stored, so the test keeps the plain token to present it
            // below.
            command.CommandText = "INSERT INTO users (uid, refresh_hash, created_at, revoked) VALUES ('olduser', $hash, 0, FALSE)";
            command.Parameters.AddWithValue("$hash", TokenService.Hash(token));
            await command.ExecuteNonQueryAsync();
        }

        // The retry has to come before the third exchange. That one replaces the successor, after
        // which the first token no longer answers, as the last line checks.
        var first = await ExchangeAsync(client, token);
        var retried = await ExchangeAsync(client, token);
        var next = await ExchangeAsync(client, first!.RefreshToken);

        Assert.Equal(("olduser", first.RefreshToken), (retried!.Uid, retried.RefreshToken));
        Assert.Equal("olduser", next!.Uid);
        Assert.Null(await ExchangeAsync(client, token));
    }

    /// <summary>
    /// Once a token has been accepted, a later one must not pass merely because it shares parts
    /// with it; the whole token has to match or be verified anew.
    /// </summary>
    [Fact]
    public async Task An_accepted_id_token_signs_in_again_only_with_its_own_signature_and_claims()
    {
        await using var host = await ServerHost.StartAsync(StorageKinds.Sqlite);
        using var client = host.CreateClient();
        var me = await Api.SignUpAsync(client);
        var other = await Api.SignUpAsync(client);
        (await Api.PutVoteAsync(client, me, "k_en_1", true)).EnsureSuccessStatusCode();
        // A signed token has three parts separated by dots: header, claims and signature. They are
        // taken apart here to be recombined below.
        var mine = me.IdToken.Split('.');
        var others = other.IdToken.Split('.');
        var signature = mine[2];
        // Swaps the first character for one that is sure to differ. The last one would be a poor
        // choice, since it can carry unused bits and might decode to the same bytes.
        var otherSignature = (signature[0] == 'A' ? "B" : "A") + signature[1..];

        // My claims under another signature, and another user's claims under mine: both refused after my token was accepted.
        (string Token, SignUpResponse As)[] refused =
        [
            ($"{mine[0]}.{mine[1]}.{otherSignature}", me),
            ($"{mine[0]}.{others[1]}.{signature}", other),
            (me.IdToken + "A", me),
        ];
        // Each token is tried with the uid its claims name, so a refusal is due to the token and
        // not to a vote cast under another user's uid.
        foreach (var (token, user) in refused)
        {
            using var response = await Api.PutVoteAsync(client, user with { IdToken = token }, "k_en_2", true);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }
        Assert.Null(await host.Store.GetVoteAsync("k_en_2", other.Uid, default));
        // The untouched token still works after the refusals, so the altered ones did not push it
        // out or spoil it.
        using var again = await Api.PutVoteAsync(client, me, "k_en_2", false);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    /// <summary>
    /// The expiry itself is already too late: a token is found one second before it, but neither at
    /// that moment nor after.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    public void A_kept_id_token_signs_in_only_before_its_expiry(int secondsAfterExpiry, bool found)
    {
        var cache = new IdTokenCache();
        var expiry = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        cache.Keep("token-a", "uid-a", "Federation", expiry, expiry.AddHours(-1));

        var principal = cache.Find("token-a", expiry.AddSeconds(secondsAfterExpiry));

        Assert.Equal(found ? "uid-a" : null, principal is null ? null : UserId.Of(principal));
        // Asked an hour before expiry, when token-a would be found, so only the different token
        // explains the null.
        Assert.Null(cache.Find("token-b", expiry.AddHours(-1)));
    }

    [Fact]
    public void The_kept_id_tokens_stay_bounded_and_the_cache_keeps_working_when_full()
    {
        var cache = new IdTokenCache();
        var now = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        // Keeps twice as many tokens as fit. All have an hour left, so none can go because it
        // expired, and only the size limit can remove token-0.
        for (var i = 0; i < 2 * IdTokenCache.MaxEntries; i++) cache.Keep($"token-{i}", $"uid-{i}", "Federation", now.AddHours(1), now);

        Assert.Null(cache.Find("token-0", now));
        // The newest entry must be there: a full cache makes room and does not refuse new tokens.
        var last = 2 * IdTokenCache.MaxEntries - 1;
        Assert.Equal($"uid-{last}", UserId.Of(cache.Find($"token-{last}", now)!));
    }

    /// <summary>
    /// Exchanges a refresh token for a new pair, and returns null when the server answers 401, so
    /// that callers can assert a refusal directly. Any other status but 200 fails the test here.
    /// </summary>
    private static async Task<TokenResponse?> ExchangeAsync(HttpClient client, string refreshToken)
    {
        using var response = await client.PostAsJsonAsync("/v1/auth/token", new { refreshToken });
        if (response.StatusCode == HttpStatusCode.Unauthorized)
        {
            return null;
        }
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadFromJsonAsync<TokenResponse>();
    }
}
