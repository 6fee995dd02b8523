namespace Flingdeck.Core;

/// <summary>
/// A screen that opens and closes over the table. Code opens or closes it only through its
/// <see cref="active"/> flag (<see cref="Show"/>, <see cref="Hide"/>, <see cref="Toggle"/>); the derived
/// classes apply the flag to the scene once every frame.
/// </summary>
public abstract class UIPanel<T> : Singleton<T> where T : UIPanel<T>
{
    public bool active;

    public virtual void Hide() => active = false;
    public virtual void Show() => active = true;
    public bool IsActive() => active;
    public void Toggle() => active = !active;
}
