using Flingdeck.Online;

namespace Flingdeck.App;

/// <summary>Sign-in against a backend that is still starting: the call waits for it, off the caller's thread.</summary>
public sealed class PendingAuthService(Task<IAuthService> ready) : IAuthService
{
    public async Task<OnlineUser> SignInAnonymouslyAsync(CancellationToken ct = default)
    {
        var auth = await ready.WaitAsync(ct).ConfigureAwait(false);
        return await auth.SignInAnonymouslyAsync(ct).ConfigureAwait(false);
    }
}
