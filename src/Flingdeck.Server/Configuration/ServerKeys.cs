/*
 * Loads the signing key and the admin key in the constructor and holds them for token signing and
 * admin checks. Each path comes from its setting or falls back to the data folder, and a missing
 * file is created only when GenerateKeys is set. A missing, malformed or short signing key throws,
 * whereas a missing admin key only leaves HasAdminKey false.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Tokens;

namespace Flingdeck.Server.Configuration;

/// <summary>
/// The token signing key and the optional admin key. There is no built-in key: without a key file
/// the service refuses to start unless it was told to generate one.
/// </summary>
public sealed class ServerKeys
{
    public const string SigningKeyFileName = "signing.key";
    public const string AdminKeyFileName = "admin.key";
    /// <summary>
    /// Both the size of a generated key and the least accepted from a file: 32 bytes, or 44 base64
    /// characters.
    /// </summary>
    private const int SigningKeyBytes = 32;

    private readonly byte[]? adminKeyHash;

    public ServerKeys(IOptions<ServerOptions> options)
    {
        var settings = options.Value;
        var dataDir = settings.ResolveDataDir();

        SigningKeyPath = string.IsNullOrWhiteSpace(settings.SigningKeyFile)
            ? Path.Combine(dataDir, SigningKeyFileName)
            : Path.GetFullPath(settings.SigningKeyFile);
        // Null means no file. An empty file gives an empty string instead, so no key is generated
        // over it and the length check below refuses it.
        var signing = SecretFile.TryRead(SigningKeyPath);
        if (signing is null && settings.GenerateKeys)
        {
            // The returned text is what the file holds, so if another process created it first,
            // both sign with the same key.
            signing = SecretFile.CreateIfAbsent(SigningKeyPath, Convert.ToBase64String(RandomNumberGenerator.GetBytes(SigningKeyBytes)));
        }
        if (signing is null)
        {
            throw new ServerConfigurationException(
                $"No signing key at {SigningKeyPath}: pass --signing-key-file FILE or --generate-keys.");
        }
        byte[] keyBytes;
        try
        {
            keyBytes = Convert.FromBase64String(signing);
        }
        catch (FormatException)
        {
            throw new ServerConfigurationException($"The signing key in {SigningKeyPath} is not base64.");
        }
        if (keyBytes.Length < SigningKeyBytes)
        {
            throw new ServerConfigurationException($"The signing key in {SigningKeyPath} is shorter than {SigningKeyBytes} bytes.");
        }
        SigningKey = new SymmetricSecurityKey(keyBytes);

        AdminKeyPath = string.IsNullOrWhiteSpace(settings.AdminKeyFile)
            ? Path.Combine(dataDir, AdminKeyFileName)
            : Path.GetFullPath(settings.AdminKeyFile);
        var admin = SecretFile.TryRead(AdminKeyPath);
        if (admin is null && settings.GenerateKeys)
        {
            admin = SecretFile.CreateIfAbsent(AdminKeyPath, System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32)));
        }
        // An empty file counts as no admin key, even with GenerateKeys set, because the file
        // exists.
        if (!string.IsNullOrEmpty(admin))
        {
            adminKeyHash = SHA256.HashData(Encoding.UTF8.GetBytes(admin));
        }
    }

    public string SigningKeyPath { get; }

    public string AdminKeyPath { get; }

    public SymmetricSecurityKey SigningKey { get; }

    /// <summary>False when no admin key is configured: publishing is then refused to everyone.</summary>
    public bool HasAdminKey => adminKeyHash is not null;

    /// <summary>Compares in constant time so the key cannot be guessed from response times.</summary>
    public bool IsAdminKey(string? candidate)
    {
        if (adminKeyHash is null || string.IsNullOrEmpty(candidate))
        {
            return false;
        }
        // Hashing the candidate gives both sides 32 bytes; FixedTimeEquals returns early when
        // lengths differ.
        return CryptographicOperations.FixedTimeEquals(adminKeyHash, SHA256.HashData(Encoding.UTF8.GetBytes(candidate)));
    }
}
