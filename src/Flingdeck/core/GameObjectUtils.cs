using Flingdeck.Engine;

namespace Flingdeck.Core;

/// <summary>Helpers for scene objects that any list built from a template uses.</summary>
public static class GameObjectUtils
{
    /// <summary>Destroys every direct child that is itself active (at the end of the frame); inactive ones, such as templates, stay.</summary>
    public static void DestroyChildren(GameObject obj)
    {
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].activeSelf) obj.world.Destroy(children[i]);
    }
}
