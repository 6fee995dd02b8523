using System.Diagnostics;

namespace Flingdeck.Server.Tests.Faults;

/// <summary>
/// Files made read-only until disposed, even for writes through descriptors opened earlier: a changed
/// mode bit only affects new opens (and never root's), while the immutable attribute also stops writes
/// on open files. Setting it needs root and a file system that has it; the test is skipped otherwise.
/// </summary>
internal sealed class ImmutableFiles : IAsyncDisposable
{
    private readonly List<string> files = [];

    private ImmutableFiles()
    {
    }

    public static async Task<ImmutableFiles> SetAsync(IReadOnlyList<string> files)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The immutable attribute is set with chattr, on Linux only.");
        var set = new ImmutableFiles();
        foreach (var file in files)
        {
            if (await ChattrAsync("+i", file) is { } problem)
            {
                await set.DisposeAsync();
                Skip.If(true, $"The immutable attribute could not be set (it needs root and a file system that has it): {problem}");
            }
            set.files.Add(file);
        }
        return set;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var file in files)
        {
            // The folder can only be removed again once the attribute is gone.
            Assert.Null(await ChattrAsync("-i", file));
        }
        files.Clear();
    }

    private static async Task<string?> ChattrAsync(string change, string file)
    {
        var psi = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(change);
        psi.ArgumentList.Add(file);
        try
        {
            using var process = Process.Start(psi)!;
            var error = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            return process.ExitCode == 0 ? null : $"chattr {change} exited {process.ExitCode}: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}
