using System.Numerics;
using Zarvo;

namespace StaticAssets.Scripts.Util
{
    /// <summary>Labels a serialized field in the editor; nothing reads it at run time.</summary>
    [AttributeUsage(AttributeTargets.Field)]
    public sealed class FieldLabelAttribute : Attribute
    {
        public string label;

        public FieldLabelAttribute(string label) => this.label = label;
    }

    public static class TransformUtil
    {
        /// <summary>Whether the two points are strictly closer than <paramref name="range"/>, height included.</summary>
        public static bool CheckHit(Vector3 org, Vector3 target, float range) =>
            Vector3.DistanceSquared(org, target) < range * range;

        /// <summary>
        /// Under a root: its child at the path <paramref name="name"/>. Without one: an active object of that name anywhere,
        /// moved to the top of the scene. When nothing is found, a new empty object of that name there.
        /// </summary>
        public static Transform FindOrCreateByName(string name, Transform? root = null)
        {
            if (root is not null)
            {
                if (root.Find(name) is { } child) return child;
            }
            else if (Node.Find(name) is { } found)
            {
                found.Transform.SetParent(null, true);
                return found.Transform;
            }
            var made = new Node(name);
            if (root is not null) made.Transform.SetParent(root, false);
            return made.Transform;
        }
    }

    public static class EngineObjectUtil
    {
        public static Node FindOrCreateByName(string name, Transform? root = null) =>
            TransformUtil.FindOrCreateByName(name, root).Node;

        /// <summary>The component of type T on the found or made object, added when it has none.</summary>
        public static T FindOrCreateByName<T>(string name, Transform? root = null) where T : Component, new()
        {
            var node = FindOrCreateByName(name, root);
            return node.GetComponent<T>() ?? node.AddComponent<T>();
        }
    }

    public static class GameUtils
    {
        /// <summary>
        /// 0 … total − 1 with each of the first <paramref name="pick"/> entries swapped with a uniformly drawn later one
        /// (seeded generator); those first entries are a uniform choice without repetition.
        /// </summary>
        public static List<int> RandomPick(int pick, int total)
        {
            var list = new List<int>(Math.Max(0, total));
            for (int i = 0; i < total; i++) list.Add(i);
            for (int i = 0; i < pick && i < total; i++)
            {
                int j = Rand.Range(i, total);
                (list[i], list[j]) = (list[j], list[i]);
            }
            return list;
        }
    }
}
