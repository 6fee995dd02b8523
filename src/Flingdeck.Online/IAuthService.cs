namespace Flingdeck.Online;

public interface IAuthService
{
    /// <summary>
    /// Signs in as the anonymous user of this data folder, creating it on first use. Throws
    /// <see cref="OperationCanceledException"/> when cancelled and another exception when it fails.
    /// </summary>
    Task<OnlineUser> SignInAnonymouslyAsync(CancellationToken ct = default);
}
