namespace Flingdeck.Engagement;

/// <summary>Something on screen in whose presence the idle help hint waits (the open menu, a running card timer).</summary>
public interface IHelpHintBlocker
{
    bool BlocksHelpHint { get; }
}
