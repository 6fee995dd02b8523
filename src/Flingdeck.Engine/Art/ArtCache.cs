using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Flingdeck.Engine.Art;

/// <summary>
/// Keeps the pictures the engine draws itself between runs, one file per picture in a folder of the data folder.
/// A file is named after a hash of the picture's id and the generator's version (the engine assembly's module
/// version id, which changes with every change of its code, and <see cref="FormatVersion"/>), so a new build
/// never reads an old build's pictures. Each file holds its size, its pixel count and a SHA-256 of the key and
/// pixels: a damaged, truncated or foreign file fails the check, is reported and drawn again, never used.
/// Files are owner-only and written atomically (a temporary file renamed over the old one).
/// </summary>
public sealed class ArtCache
{
    /// <summary>Raised when the file layout or the way pictures are drawn changes in a way the module id would not show.</summary>
    public const int FormatVersion = 1;
    public const string Extension = ".pic";

    private static readonly byte[] Magic = "FDPIC\0\0\x01"u8.ToArray();
    private const int HeaderLength = 8 + 4 + 4 + 4 + 32;
    private static readonly string GeneratorVersion =
        typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.ToString("N") + "/" + FormatVersion;

    private readonly string folder;
    private readonly Log log;
    private readonly string version;

    /// <param name="version">Stands for the generator; tests pass their own to see a version change.</param>
    public ArtCache(string folder, Log log, string? version = null)
    {
        this.folder = folder;
        this.log = log;
        this.version = version ?? GeneratorVersion;
    }

    public string folderPath => folder;

    /// <summary>Pictures read from the folder since start, and pictures drawn because none could be read.</summary>
    public int hits => Volatile.Read(ref hitCount);
    public int misses => Volatile.Read(ref missCount);
    private int hitCount, missCount;
    private bool writeFailureLogged;

    /// <summary>The picture of <paramref name="id"/> from the folder, else drawn by <paramref name="generate"/> and kept.</summary>
    public ArtImage? GetOrCreate(string id, Func<string, ArtImage?> generate)
    {
        var key = Key(id);
        var path = PathOf(key);
        if (TryRead(path, key, out var image))
        {
            Interlocked.Increment(ref hitCount);
            return image;
        }
        Interlocked.Increment(ref missCount);
        image = generate(id);
        if (image != null) Write(path, key, image);
        return image;
    }

    /// <summary>The file a picture is kept in (tests damage it).</summary>
    public string FileOf(string id) => PathOf(Key(id));

    /// <summary>Removes files of other versions and left-over temporary files, keeping <paramref name="ids"/>' files.</summary>
    public void Prune(IEnumerable<string> ids)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            var keep = new HashSet<string>(ids.Select(id => Path.GetFileName(PathOf(Key(id)))), StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                var name = Path.GetFileName(file);
                // Another run may be writing a temporary file right now; only an old one is left over.
                bool stale = name.EndsWith(Extension, StringComparison.Ordinal) ? !keep.Contains(name)
                    : name.EndsWith(".tmp", StringComparison.Ordinal) && File.GetLastWriteTimeUtc(file) < DateTime.UtcNow.AddHours(-1);
                if (stale) File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("Old pictures in " + folder + " could not be removed: " + e.Message);
        }
    }

    private string Key(string id) => id + "\n" + version;

    private string PathOf(string key)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return Path.Combine(folder, Convert.ToHexStringLower(hash, 0, 16) + Extension);
    }

    private bool TryRead(string path, string key, out ArtImage? image)
    {
        image = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return false;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The kept picture {path} could not be read ({e.Message}); it is drawn again.");
            return false;
        }
        if (!Valid(bytes, key, out int width, out int height))
        {
            log.Warning($"The kept picture {path} is damaged; it is drawn again.");
            return false;
        }
        image = new ArtImage(width, height);
        bytes.AsSpan(HeaderLength).CopyTo(image.rgba);
        return true;
    }

    private static bool Valid(byte[] bytes, string key, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < HeaderLength || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return false;
        width = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        height = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12));
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16));
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) return false;
        if ((long)width * height * 4 != length || bytes.Length != HeaderLength + (long)length) return false;
        Span<byte> hash = stackalloc byte[32];
        Hash(key, bytes.AsSpan(HeaderLength), hash);
        return CryptographicOperations.FixedTimeEquals(hash, bytes.AsSpan(20, 32));
    }

    private static void Hash(string key, ReadOnlySpan<byte> pixels, Span<byte> destination)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(key));
        sha.AppendData(pixels);
        sha.GetHashAndReset(destination);
    }

    private void Write(string path, string key, ArtImage image)
    {
        var temporary = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            CreateFolder();
            var header = new byte[HeaderLength];
            Magic.CopyTo(header, 0);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), image.width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), image.height);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), image.rgba.Length);
            Hash(key, image.rgba, header.AsSpan(20, 32));
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(header);
                stream.Write(image.rgba);
            }
            // No flush to disk: a file cut short by a power loss fails its check and is drawn again.
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once: the next pictures fail for the same reason (a read-only data folder, say).
            if (!writeFailureLogged) log.Warning($"The picture could not be kept in {folder}: {e.Message}");
            else log.Debug($"The picture could not be kept in {folder}: {e.Message}");
            writeFailureLogged = true;
            try { File.Delete(temporary); } catch (Exception) { }
        }
    }

    private void CreateFolder()
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // Each missing level owner-only (the mode given to CreateDirectory applies to the last one alone).
        var parent = Path.GetDirectoryName(Path.GetFullPath(folder));
        var missing = new Stack<string>();
        missing.Push(folder);
        while (parent != null && !Directory.Exists(parent))
        {
            missing.Push(parent);
            parent = Path.GetDirectoryName(parent);
        }
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
