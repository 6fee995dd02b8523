namespace Flingdeck.Engine;

/// <summary>A component that needs more than its public fields copied by <see cref="World.Instantiate"/>.</summary>
public interface ICopyHook
{
    void AfterCopy(Component source, Dictionary<object, object> map);
}

/// <summary>A field value that copies itself for a new object tree (events, for instance, must not share listeners).</summary>
public interface ICopyable
{
    object Copy(Dictionary<object, object> map);
}
