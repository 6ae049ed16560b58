using System.Numerics;

namespace StaticAssets.Scripts.Mine_Game.CommonInterface
{
    /// <summary>Something battle code can aim at and hit.</summary>
    public interface ITarget
    {
        /// <summary>The target's position on the ground plane (height 0).</summary>
        Vector3 GetPos();

        /// <summary>The target's body radius, added to attack and hit ranges.</summary>
        float GetRange();

        bool IsDead();

        bool IsDisposed();

        /// <summary>Neither dead nor disposed.</summary>
        bool IsActive();

        void OnHit(float damage);
    }

    /// <summary>A pooled scene object: set up once, then put into and taken out of play.</summary>
    public interface ISceneObject
    {
        void Init(object? param);

        void Active(object? parma);

        void Dispose(object? param);
    }
}

namespace StaticAssets.Scripts.Mine_Game.Target
{
    using StaticAssets.Scripts.Mine_Game.CommonInterface;

    /// <summary>A fixed point on the ground that can be aimed at; it never dies and ignores hits.</summary>
    public class PosTarget : ITarget
    {
        private Vector3 _pos;
        private float _range;

        public PosTarget(Vector3 pos, float range)
        {
            _pos = new Vector3(pos.X, 0f, pos.Z);
            _range = range;
        }

        public Vector3 GetPos() => _pos;

        public float GetRange() => _range;

        public bool IsDead() => false;

        public bool IsDisposed() => false;

        public bool IsActive() => true;

        public void OnHit(float damage) { }
    }
}
