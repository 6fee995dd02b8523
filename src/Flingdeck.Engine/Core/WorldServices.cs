using Flingdeck.Engine.Input;
using Flingdeck.Engine.Saving;

namespace Flingdeck.Engine;

/// <summary>The services a world is built with; anything left null gets a safe default.</summary>
public sealed class WorldServices
{
    public Log? log;
    public IClock? clock;
    public IInput? input;
    public Resources? resources;
    public ILinks? links;
    public Platform? platform;
    public Audio.IAudio? audio;
    public SaveSlotStore? saveStore;
}
