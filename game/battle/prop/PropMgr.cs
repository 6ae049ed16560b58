using StaticAssets.Scripts.Mine_Game.Mine;
using StaticAssets.Scripts.Mine_Game.Miner;
using Zarvo;
using Zarvo.Kit;
using Zarvo.Pooling;

namespace StaticAssets.Scripts.Mine_Game.Prop
{
    /// <summary>
    /// The prop inventory: gains charges from the rogue choices, turns a use into a prop placed on the miner's cell,
    /// keeps the cells placed props hold, and clears the props that outlive their use when the battle ends.
    /// </summary>
    public class PropMgr : Behaviour
    {
        static PropMgr() => Runtime.Resetting += () => Inst = null;

        public static PropMgr? Inst { get; private set; }

        public class PropInfo
        {
            public Prop.Type type;
            public int count;
        }

        /// <summary>The templates, indexed by <see cref="Prop.Type"/>.</summary>
        public List<Prop> propOrgs = new();

        [NotCopied] private readonly List<PropInfo> _inventory = new();
        [NotCopied] private readonly List<CellKey> _occupiedBlocks = new();
        [NotCopied] private readonly List<Prop> _recycleProps = new();

        private Transform? _trans;

        /// <summary>The slots, in the order they were made; a used-up slot stays with its kind.</summary>
        public List<PropInfo> Inventory => _inventory;

        public IReadOnlyList<CellKey> OccupiedBlocks => _occupiedBlocks;

        /// <summary>Placed props that must be cleared when the battle ends (ticking bombs, portals).</summary>
        public IReadOnlyList<Prop> RecycleProps => _recycleProps;

        protected override void Wake()
        {
            Inst = this;
            _trans = Transform;
            GameMgr.OnGameStart += OnGameStart;
            GameMgr.OnGameEnd += OnGameEnd;
        }

        protected override void OnDestroyed()
        {
            GameMgr.OnGameStart -= OnGameStart;
            GameMgr.OnGameEnd -= OnGameEnd;
            if (Inst == this) Inst = null;
        }

        /// <summary>Adds charges of a kind: to its own slot, else to the first used-up slot, else to a new one.</summary>
        public void GainProp(Prop.Type type, int count)
        {
            foreach (var slot in _inventory)
                if (slot.type == type)
                {
                    slot.count += count;
                    return;
                }
            foreach (var slot in _inventory)
                if (slot.count == 0)
                {
                    slot.type = type;
                    slot.count = count;
                    return;
                }
            _inventory.Add(new PropInfo { type = type, count = count });
        }

        /// <summary>Spends one charge of a slot on a prop at the miner's cell, when the kind may go there.</summary>
        public void UseItem(int index)
        {
            if (index < 0 || index >= _inventory.Count) return;
            var slot = _inventory[index];
            if (slot.count <= 0) return;
            int kind = (int)slot.type;
            if (kind < 0 || kind >= propOrgs.Count || propOrgs[kind] is not { } template) return;
            var miner = MinerMgr.Inst?.miner;
            var grid = MineMgr.Inst;
            if (miner is null || grid is null) return;
            var at = miner.GetPos();
            var key = grid.GetMineKey(at.X, 0f, at.Z);
            if (!template.CheckActivation(key)) return;
            var prop = ObjectPool.Spawn(template, _trans);
            prop.Active(key);
            if (!prop.effectImd) _recycleProps.Add(prop);
            Haptics.Light();
            slot.count -= 1;
            BattleTrace.Write("prop " + slot.type);
        }

        public bool IsOccupied(CellKey key) => _occupiedBlocks.Contains(key);

        public void OccupyBlock(CellKey key)
        {
            if (!_occupiedBlocks.Contains(key)) _occupiedBlocks.Add(key);
        }

        public void FreeBlock(CellKey key) => _occupiedBlocks.Remove(key);

        public void RecycleProp(Prop prop) => _recycleProps.Remove(prop);

        public void OnGameStart()
        {
            _inventory.Clear();
            _occupiedBlocks.Clear();
        }

        public void OnGameEnd()
        {
            foreach (var prop in _recycleProps)
                if (EngineObject.IsAlive(prop)) prop.Dispose();
            _recycleProps.Clear();
        }
    }
}
