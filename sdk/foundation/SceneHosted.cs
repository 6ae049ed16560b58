using Zarvo;

namespace Orvix;

/// <summary>Makes the hidden, kept node that a scene-hosted manager lives on.</summary>
internal static class SceneHosted
{
    public static T Create<T>() where T : Component, new()
    {
        var node = new Node(typeof(T).Name);
        EngineObject.KeepAcrossScenes(node);
        node.HideFlags = HideFlags.HideInHierarchy | HideFlags.HideInInspector;
        return node.AddComponent<T>();
    }

    public static bool IsAlive(Component? c) => c is not null && !c.IsDestroyed && !c.Node.IsDestroyed;
}
