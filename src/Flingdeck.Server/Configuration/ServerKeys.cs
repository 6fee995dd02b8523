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
        var signing = SecretFile.TryRead(SigningKeyPath);
        if (signing is null && settings.GenerateKeys)
        {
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
        if (!string.IsNullOrEmpty(admin))
        {
            if (StrengthBits(admin) < MinAdminKeyBits)
            {
                throw new ServerConfigurationException(
                    $"The admin key in {AdminKeyPath} is too short to resist guessing (under {MinAdminKeyBits} bits): " +
                    "delete the file and start with --generate-keys, or write a longer random key into it.");
            }
            adminKeyHash = SHA256.HashData(Encoding.UTF8.GetBytes(admin));
        }
    }

    /// <summary>The fewest bits of an admin key, counted as <see cref="StrengthBits"/> does.</summary>
    public const int MinAdminKeyBits = 128;

    /// <summary>
    /// The bits of a key read as random text over the kinds of characters it uses (hexadecimal digits alone; else
    /// digits, lower case, upper case, anything else): a 4-digit key has 13, 32 hex digits 128, a generated key (43
    /// characters of base64url) over 256.
    /// </summary>
    internal static double StrengthBits(string key)
    {
        var alphabet = key.All(char.IsAsciiHexDigit) && !key.All(char.IsAsciiDigit)
            ? 16
            : (key.Any(char.IsAsciiDigit) ? 10 : 0) + (key.Any(char.IsAsciiLetterLower) ? 26 : 0)
                + (key.Any(char.IsAsciiLetterUpper) ? 26 : 0) + (key.Any(c => !char.IsAsciiLetterOrDigit(c)) ? 33 : 0);
        return key.Length * Math.Log2(Math.Max(alphabet, 2));
    }

    public string SigningKeyPath { get; }

    public string AdminKeyPath { get; }

    public SymmetricSecurityKey SigningKey { get; }

    /// <summary>False when no admin key is configured: publishing is then refused to everyone.</summary>
    public bool HasAdminKey => adminKeyHash is not null;

    /// <summary>
    /// Compares in constant time so the key cannot be guessed from response times. Callers go through
    /// <see cref="Auth.AdminKeyThrottle"/>, which limits how many keys an address may try.
    /// </summary>
    internal bool IsAdminKey(string? candidate)
    {
        if (adminKeyHash is null || string.IsNullOrEmpty(candidate))
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(adminKeyHash, SHA256.HashData(Encoding.UTF8.GetBytes(candidate)));
    }
}
