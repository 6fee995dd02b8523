/*
 * Turns the command line into an exit code: an import goes to ImportCommand without its leading
 * name, otherwise the options become a GameConfig and Runner's result is returned.
 */
using System.Runtime.InteropServices;
using Flingdeck.App;

namespace Flingdeck;

public static class Program
{
    public static int Main(string[] args)
    {
        Engine.StartupTrace.Mark("Main");
        if (args.Length > 0 && args[0] == ImportCommand.Name) return ImportCommand.Run(args[1..], Console.Out, Console.Error);
        GameConfig config;
        try
        {
            var cli = ConfigLoader.ParseArgs(args);
            // Tested before Load, so the help still prints when a configuration file cannot be
            // read.
            if (ConfigLoader.WantsHelp(cli))
            {
                Console.Write(ConfigOptions.HelpText());
                return 0;
            }
            config = ConfigLoader.Load(cli);
        }
        catch (ConfigException e)
        {
            Console.Error.WriteLine("flingdeck: " + e.Message);
            Console.Error.WriteLine("Try 'flingdeck --help'.");
            return 2;
        }
        Engine.StartupTrace.Mark("configuration loaded");
        return Runner.Run(config);
    }
}
