using Flingdeck.Cards;
using Flingdeck.Engine;

namespace Flingdeck.Tests.Cards;

/// <summary>Steps a world until the card files read ahead after its first frame are loaded, waiting on the reading itself.</summary>
public static class ReadAhead
{
    public static bool UntilAllLanguagesLoaded(World world, Action step)
    {
        for (int i = 0; i < 100; i++)
        {
            step();
            var dealer = world.FindObjectOfType<CardSystem>()!;
            if (dealer.allLanguagesLoaded) return true;
            if (!CardFiles.Of(world).readingAhead.Wait(TimeSpan.FromMinutes(2))) return false;
        }
        return false;
    }
}
