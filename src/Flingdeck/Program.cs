using System.Runtime.InteropServices;
using Flingdeck.App;

namespace Flingdeck;

public static class Program
{
    public static int Main(string[] args)
    {
        GameConfig config;
        try { config = ConfigLoader.Load(args); }
        catch (ConfigException e) when (e.Message == "help")
        {
            Console.WriteLine(ConfigLoader.Usage);
            return 0;
        }
        catch (ConfigException e)
        {
            Console.Error.WriteLine("flingdeck: " + e.Message);
            Console.Error.WriteLine("Try 'flingdeck --help'.");
            return 2;
        }
        return Runner.Run(config);
    }
}
