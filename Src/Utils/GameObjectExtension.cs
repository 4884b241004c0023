using Engine.Scene;

namespace MyCode;

public static class GameObjectExtension
{
    /// <summary>Sets the layer of go and of every scene object below it, children in index order.</summary>
    public static void SetLayerHierarchy(this SceneObject go, int layer)
    {
        go.layer = layer;
        var tr = go.transform;
        for (var i = 0; i < tr.childCount; i++)
        {
            tr.GetChild(i).sceneObject.SetLayerHierarchy(layer);
        }
    }
}
