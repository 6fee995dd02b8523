namespace Flingdeck.Online;

/// <summary>
/// A location in the backend's JSON tree. Child names are taken as they are (no escaping needed by
/// callers); only <c>key/aggregate</c> (read) and <c>key/votes/uid</c> (read and write) are served.
/// </summary>
public sealed class DatabaseLocation
{
    private readonly TreeDatabase database;
    private readonly string[] names;

    internal DatabaseLocation(TreeDatabase database, string[] names)
    {
        this.database = database;
        this.names = names;
    }

    /// <summary>"/" for the root, else "/" followed by the child names joined with "/".</summary>
    public string Path => "/" + string.Join('/', names);

    public DatabaseLocation Child(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new DatabaseLocation(database, [.. names, name]);
    }

    /// <summary>Reads the value once; fails with an exception when the read fails.</summary>
    public Task<DataSnapshot> GetValueAsync(CancellationToken ct = default) => database.GetAsync(names, Path, false, ct);

    /// <summary>
    /// Reads the value once as it is now, never from a copy the backend read a moment ago: for a read that must
    /// see the player's own write just made, which another backend instance may have taken.
    /// </summary>
    public Task<DataSnapshot> GetFreshValueAsync(CancellationToken ct = default) => database.GetAsync(names, Path, true, ct);

    /// <summary>Replaces the value with the given JSON text; completes when the backend has accepted it.</summary>
    public Task SetRawJsonValueAsync(string json, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(json);
        return database.SetRawJsonAsync(names, Path, json, ct);
    }
}
