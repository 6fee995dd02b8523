namespace Flingdeck.Engine;

/// <summary>Message levels; <see cref="Debug"/> (retries, routine detail) goes to the log file and listeners, not to stderr.</summary>
public enum LogType { Info, Warning, Error, Debug }

/// <summary>
/// The engine's log: plain text messages at three levels. Listeners (the on-screen console, tests) hear
/// every message through <see cref="MessageLogged"/>; messages also go to stderr and, once a file is set, to it.
/// Safe to call from any thread; listeners are called on the calling thread.
/// </summary>
public sealed class Log
{
    private readonly object gate = new();
    private StreamWriter? file;
    private string? filePath;

    /// <summary>Arguments: message, stack trace (empty for plain messages), level.</summary>
    public event Action<string, string, LogType>? MessageLogged;

    public bool writeToStderr = true;
    /// <summary>Whether debug messages go to stderr as well (they always reach the file and the listeners).</summary>
    public bool debugToStderr;

    public void Info(string message) => Write(message, LogType.Info);
    public void Warning(string message) => Write(message, LogType.Warning);
    public void Error(string message) => Write(message, LogType.Error);
    public void Write(LogType type, string message) => Write(message, type);
    public void Debug(string message) => Write(message, LogType.Debug);

    /// <summary>Appends every later message to <paramref name="path"/> (the folder is created).</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            try
            {
                OwnerOnlyFiles.CreateFolder(Path.GetDirectoryName(path)!);
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, OwnerOnlyFiles.Options(FileMode.Append, FileAccess.Write, FileShare.ReadWrite))) { AutoFlush = true };
                filePath = path;
                // A log written by an earlier version under the umask is made owner-only too.
                OwnerOnlyFiles.Restrict(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine("[Warning] Log file unavailable: " + e.Message);
            }
        }
    }

    /// <summary>Closes the file; a last write that fails (a full disk) is said once and never thrown.</summary>
    public void CloseFile()
    {
        string? failure;
        lock (gate) failure = DropFile(file, flush: true);
        if (failure != null) Warning(failure);
    }

    /// <summary>
    /// Closes <paramref name="writer"/> (the file, or null) and forgets it: a file that could not take a line
    /// (full disk, I/O error) is not tried again. Returns the one line that says so, or null when it closed cleanly.
    /// Called under the gate.
    /// </summary>
    private string? DropFile(StreamWriter? writer, bool flush, Exception? cause = null)
    {
        if (writer == null) return null;
        file = null;
        try
        {
            if (flush) writer.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            cause ??= e;
        }
        if (cause == null)
        {
            try { writer.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { cause = e; }
        }
        else
        {
            // What the failed write left in the buffers is lost with the file: the stream is closed first, so
            // closing the writer cannot try to write it again (what that says is the same failure, not news).
            try { writer.BaseStream.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            try { writer.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
        return cause == null ? null : $"The log file {filePath} could not be written ({cause.Message}); messages go to standard error only from now on.";
    }

    private void Write(string message, LogType type)
    {
        string line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{type}] {message}";
        string? failure = null;
        lock (gate)
        {
            if (writeToStderr && (type != LogType.Debug || debugToStderr)) Console.Error.WriteLine(line);
            try { file?.WriteLine(line); }
            catch (IOException e) { failure = DropFile(file, flush: false, e); }
        }
        var handlers = MessageLogged;
        if (handlers != null)
            foreach (Action<string, string, LogType> h in handlers.GetInvocationList())
            {
                try { h(message, "", type); }
                catch (Exception e) { Console.Error.WriteLine("[Error] Log listener failed: " + e.Message); }
            }
        // Said once: the file is forgotten, so this line cannot fail the same way.
        if (failure != null) Warning(failure);
    }
}
