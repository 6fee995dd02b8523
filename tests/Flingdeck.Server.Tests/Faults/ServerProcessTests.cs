/*
 * Launches the built service with the dotnet host, lets it pick its own port and reads that port
 * back from its console output. Over HTTP the test then checks health, signs a user up and votes,
 * which makes the service write keys and data. After the process is gone, the temporary home
 * folder is searched for files outside the data folder. The home folder is per test instance and
 * deleted by Dispose.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Flingdeck.Server.Tests.Support;
using Flingdeck.Testing;

namespace Flingdeck.Server.Tests.Faults;

/// <summary>The service as its own process, with a home folder of its own.</summary>
public sealed partial class ServerProcessTests : IDisposable
{
    private readonly TempFolder temp = new("flingdeck-server-home-");
    private string home => temp.path;

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task A_running_service_keeps_its_keys_and_data_in_its_data_folder_and_nothing_in_the_home_folder()
    {
        var dataDir = Path.Combine(home, "data");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        // Must exist before Process.Start, because it is also the working directory of the child.
        Directory.CreateDirectory(dataDir);
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Flingdeck.Server.dll"), "--generate-keys", "--data-dir", dataDir, "--urls", "http://127.0.0.1:0" })
        {
            psi.ArgumentList.Add(arg);
        }
        psi.Environment["HOME"] = home;
        // An inherited value could send files to a place outside this home folder, where the
        // search below would miss them.
        psi.Environment.Remove("XDG_DATA_HOME");
        using var process = Process.Start(psi)!;
        try
        {
            var address = await ListeningAddressAsync(process);
            using var client = new HttpClient { BaseAddress = address };
            (await client.GetAsync("/healthz")).EnsureSuccessStatusCode();
            var user = await Api.SignUpAsync(client);
            (await Api.PutVoteAsync(client, user, "truth_icebreaker_en_1", positive: true)).EnsureSuccessStatusCode();
            // It knows the shipped cards without being told where they are.
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await Api.PutVoteAsync(client, user, "home_en_1", positive: true)).StatusCode);
        }
        finally
        {
            // Waiting for the exit as well means no file can appear after the search below.
            process.Kill();
            await process.WaitForExitAsync();
        }

        // The trailing separator keeps a sibling such as "data2" from passing as part of "data".
        var outside = Directory.GetFiles(home, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(dataDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(home, f));
        Assert.Empty(outside);
    }

    private static async Task<Uri> ListeningAddressAsync(Process process)
    {
        // A service that stays silent for 60 seconds ends the read with a cancellation exception;
        // one that closes its output yields null and reaches the throw below.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(guard.Token) is { } line)
        {
            if (Listening().Match(line) is { Success: true } match)
            {
                return new Uri(match.Value + "/");
            }
        }
        throw new InvalidOperationException("The service ended before listening: " + await process.StandardError.ReadToEndAsync());
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex Listening();
}
