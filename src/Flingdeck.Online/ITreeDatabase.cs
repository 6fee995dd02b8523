/*
 * Hands out the root location from which callers reach child locations.
 */
namespace Flingdeck.Online;

public interface ITreeDatabase
{
    DatabaseLocation Root { get; }
}
