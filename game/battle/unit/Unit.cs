using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.Unit
{
    /// <summary>Base of every battle unit: the miner, the enemies, the base, its weapons and the bullets.</summary>
    public abstract class Unit : Behaviour
    {
        /// <summary>The unit's animator, set on its template; subclasses drive it by hashed parameter names.</summary>
        public Animator? anim;

        public Transform Trans { get; private set; } = null!;

        /// <summary>True once the unit has been taken out of play (pooled or removed).</summary>
        public bool Disposed { get; protected set; }

        /// <summary>True once the unit has died.</summary>
        public bool Dead { get; protected set; }

        protected override void Wake()
        {
            Trans = Transform;
            OnAwake();
        }

        public virtual void OnAwake(object? param = null) { }
    }
}
