/*
 * Runs the backup and restore verbs from the command line and turns the outcome into an exit code.
 * RunAsync reads the options as name and value pairs, resolves the data folder to the SQLite file
 * in it, and hands both paths to SqliteBackup, which does the copying and checking. The returned
 * summary becomes one line on the output writer; refusals and failures go to the error writer.
 */
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Flingdeck.Server.Backups;

/// <summary>
/// <c>backup --to FILE [--data-dir DIR]</c> copies the SQLite database of a running (or stopped) service;
/// <c>restore --from FILE [--data-dir DIR]</c> puts a copy back (stop the service first). PostgreSQL is backed up
/// with pg_dump and pg_restore instead (docs/DEPLOY.md).
/// </summary>
internal static class BackupCommand
{
    public const string Backup = "backup";
    public const string Restore = "restore";

    public static async Task<int> RunAsync(string verb, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // The file option depends on the verb, so backup refuses --from and restore refuses --to
        // as unexpected arguments.
        var file = verb == Backup ? "to" : "from";
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            // An argument without the leading dashes becomes the empty name, which matches no
            // option and so ends in the usage error below.
            var name = args[i].StartsWith("--", StringComparison.Ordinal) ? args[i][2..] : "";
            // && binds before ||: the test fails for an unknown name, or for a known one with
            // nothing after it. With the single argument --to, i + 1 is 1 and Count is 1, so it is
            // refused.
            if (name is not ("data-dir" or "storage") && name != file || i + 1 >= args.Count)
            {
                await error.WriteLineAsync($"Unexpected argument '{args[i]}'. usage: Flingdeck.Server {verb} --{file} FILE [--data-dir DIR]");
                return 2;
            }
            // Stepping i here skips the value on the next pass. A repeated option overwrites the
            // earlier one, so the last wins.
            options[name] = args[++i];
        }
        if (!options.TryGetValue(file, out var path))
        {
            await error.WriteLineAsync($"usage: Flingdeck.Server {verb} --{file} FILE [--data-dir DIR]");
            return 2;
        }
        // --storage is accepted so that a value other than sqlite, in any casing, gets this
        // explanation instead of a usage error.
        if (!string.Equals(options.GetValueOrDefault("storage", "sqlite"), "sqlite", StringComparison.OrdinalIgnoreCase))
        {
            await error.WriteLineAsync("Only the SQLite store is copied here; back PostgreSQL up with pg_dump and pg_restore (docs/DEPLOY.md).");
            return 2;
        }
        var database = Path.Combine(new ServerOptions { DataDir = options.GetValueOrDefault("data-dir") }.ResolveDataDir(), SqliteStore.FileName);
        try
        {
            // The arguments are source first, then target, so the two paths swap places between
            // the verbs.
            var summary = verb == Backup ? SqliteBackup.Backup(database, path) : SqliteBackup.Restore(path, database);
            // A summary version of 0 means the database records no schema version.
            var version = summary.SchemaVersion == 0 ? "before 7" : summary.SchemaVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await output.WriteLineAsync(verb == Backup
                ? $"Backed up {database} to {Path.GetFullPath(path)}: schema {version}, {summary.Users} users, {summary.Votes} votes."
                : $"Restored {Path.GetFullPath(path)} into {database}: schema {version}, {summary.Users} users, {summary.Votes} votes; " +
                  $"the database it replaced is kept as {database}{SqliteBackup.BeforeRestoreSuffix}.");
            return 0;
        }
        catch (ServerConfigurationException e)
        {
            // Exit code 2 stands for wrong arguments or a refused file, 1 for a copy that broke
            // off on a database or file error.
            await error.WriteLineAsync(e.Message);
            return 2;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            await error.WriteLineAsync($"The {verb} failed: {e.Message}");
            return 1;
        }
    }
}
