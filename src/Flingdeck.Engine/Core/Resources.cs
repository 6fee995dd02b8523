using System.Text;

namespace Flingdeck.Engine;

/// <summary>
/// Text resources of the content folder: <c>LoadText("Cards/x_en")</c> reads <c>content/Cards/x_en.txt</c>
/// (or <c>.json</c>). A missing resource is null, never an exception.
/// </summary>
public sealed class Resources(string? contentRoot, Log log)
{
    public string? contentRoot { get; } = contentRoot;

    public string? LoadText(string path)
    {
        var text = LoadText(path, out var problem);
        if (problem is { } p) log.Write(p.type, p.message);
        return text;
    }

    /// <summary>
    /// As <see cref="LoadText(string)"/>, but what is wrong (a refused path, an unreadable file) comes back in
    /// <paramref name="problem"/> instead of the log, so a worker thread may read and the main thread say it.
    /// </summary>
    public string? LoadText(string path, out (LogType type, string message)? problem)
    {
        problem = null;
        if (contentRoot == null) return null;
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            problem = (LogType.Warning, "Refused resource path outside the content folder: " + path);
            return null;
        }
        foreach (var ext in Extensions)
        {
            var full = Path.Combine(contentRoot, path + ext);
            if (!File.Exists(full)) continue;
            try
            {
                var text = File.ReadAllText(full, new UTF8Encoding(false, true));
                return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
            {
                problem = (LogType.Error, $"Could not read resource {path}{ext}: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>Full path of a binary asset (textures, fonts, sounds), or null when it is not there.</summary>
    public string? AssetPath(string relative)
    {
        if (contentRoot == null) return null;
        var full = Path.Combine(contentRoot, relative);
        return File.Exists(full) ? full : null;
    }

    private static readonly string[] Extensions = [".txt", ".json", ""];

    /// <summary>Sprite ids of pictures made at run time start with this ("mem:room-qr-K7PXM2QD").</summary>
    public const string PicturePrefix = "mem:";

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Art.ArtImage> pictures = new(StringComparer.Ordinal);

    /// <summary>
    /// A picture made at run time, drawn by sprite id <paramref name="id"/> (which must start with <see cref="PicturePrefix"/>).
    /// The renderer loads an id once: a changed picture takes a new id.
    /// </summary>
    public void SetPicture(string id, Art.ArtImage picture)
    {
        if (!id.StartsWith(PicturePrefix, StringComparison.Ordinal)) throw new ArgumentException("A run-time picture's id starts with " + PicturePrefix, nameof(id));
        pictures[id] = picture;
    }

    /// <summary>The run-time picture of <paramref name="id"/>, or null.</summary>
    public Art.ArtImage? Picture(string id) => pictures.GetValueOrDefault(id);
}
