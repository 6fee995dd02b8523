using System.Text;

namespace Flingdeck.Engine.Saving;

/// <summary>
/// The file operations an atomic slot write is made of, in the order the store calls them. The store uses
/// <see cref="Real"/>; a test puts a recorder in its place to see that the steps come, and in which order.
/// </summary>
internal class SlotFiles
{
    public static readonly SlotFiles Real = new();

    /// <summary>Creates or truncates <paramref name="path"/> owner-only, writes <paramref name="text"/> and flushes it to disk.</summary>
    public virtual void WriteDurably(string path, string text)
    {
        using var fs = new FileStream(path, OwnerOnlyFiles.Options(FileMode.Create, FileAccess.Write));
        fs.Write(new UTF8Encoding(false).GetBytes(text));
        fs.Flush(flushToDisk: true);
    }

    public virtual void Restrict(string path) => OwnerOnlyFiles.Restrict(path);

    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Flushes the folder's entries (a rename in it) to disk; false where that cannot be done.</summary>
    public virtual bool FlushFolder(string folder) => OwnerOnlyFiles.FlushFolder(folder);
}
