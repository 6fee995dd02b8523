using Flingdeck.Server.Backups;
using Flingdeck.Server.Configuration;
using Flingdeck.Server.Publishing;

namespace Flingdeck.Server;

/// <summary>Runs the service; with "publish" first sends one message to a topic, with "backup" or "restore" copies the SQLite database.</summary>
public sealed class Program
{
    private Program()
    {
    }

    public static async Task<int> Main(string[] args)
    {
        if (args is ["publish", .. var publishArgs])
        {
            return await PublishCommand.RunAsync(publishArgs, Console.Out, Console.Error);
        }
        if (args is [BackupCommand.Backup or BackupCommand.Restore, .. var copyArgs])
        {
            return await BackupCommand.RunAsync(args[0], copyArgs, Console.Out, Console.Error);
        }
        WebApplication app;
        try
        {
            var arguments = ServerArguments.Parse(args);
            if (arguments.ShowHelp)
            {
                await Console.Out.WriteAsync(ServerArguments.HelpText());
                return 0;
            }
            app = ServerApp.Create(arguments, embedded: false);
        }
        catch (ServerConfigurationException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 2;
        }
        try
        {
            await app.StartAsync();
        }
        catch (ServerConfigurationException e)
        {
            // Found while starting, such as a database of a newer version.
            await Console.Error.WriteLineAsync(e.Message);
            await app.DisposeAsync();
            return 2;
        }
        catch (IOException e)
        {
            // An address in use or not available: say which, without a stack trace.
            await Console.Error.WriteLineAsync($"The service could not listen: {e.Message}");
            await app.DisposeAsync();
            return 2;
        }
        await app.WaitForShutdownAsync();
        await app.DisposeAsync();
        return 0;
    }
}
