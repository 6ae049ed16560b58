/*
 * Base for the pooled cell views that MineMgr places: it holds the cell's coordinates, kind and
 * scale, and Init is the hook that subclasses use to redraw themselves after being reused.
 */
using System.Numerics;
using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.Mine
{
    /// <summary>The view of one shown cell.</summary>
    public class BaseMine : Behaviour
    {
        public enum Type
        {
            Normal = 0,
            Blocker = 1,
            Crashed = 2,
        }

        public Type type;

        public Transform Trans { get; private set; } = null!;

        /// <summary>
        /// Holds the x of the cell's key, and c holds its y, as MineMgr fills them.
        /// </summary>
        public int r { get; set; }

        public int c { get; set; }

        protected override void Wake() => Trans = Transform;

        public virtual BaseMine Init() => this;

        public virtual BaseMine SetSize(float size)
        {
            Trans.LocalScale = new Vector3(size, size, size);
            return this;
        }

        public BaseMine SetRC(int r, int c)
        {
            this.r = r;
            this.c = c;
            return this;
        }
    }
}
