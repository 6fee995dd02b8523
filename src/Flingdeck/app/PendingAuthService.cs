using Flingdeck.Online;

namespace Flingdeck.App;

/// <summary>
/// Sign-in against a backend that is still starting: the call waits for it, off the caller's thread. The end
/// of the run (<paramref name="calls"/>) cancels it.
/// </summary>
public sealed class PendingAuthService(Task<IAuthService> ready, OnlineCalls calls) : IAuthService
{
    public Task<OnlineUser> SignInAnonymouslyAsync(CancellationToken ct = default) => calls.Run(ct, async t =>
    {
        var auth = await ready.WaitAsync(t).ConfigureAwait(false);
        return await auth.SignInAnonymouslyAsync(t).ConfigureAwait(false);
    });
}
