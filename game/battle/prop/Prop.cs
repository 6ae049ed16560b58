using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;
using Zarvo.Pooling;

namespace StaticAssets.Scripts.Mine_Game.Prop
{
    /// <summary>A one-use tool placed on the miner's cell of the mine grid; the base of every prop kind.</summary>
    public class Prop : Behaviour
    {
        /// <summary>The kind; also the index of its template in <see cref="PropMgr.propOrgs"/>.</summary>
        public enum Type { Recover = 0, Repair = 1, Portal = 2, Bomb = 3 }

        /// <summary>What the prop bar shows for this kind.</summary>
        public Sprite? icon;

        /// <summary>A placed prop of this kind holds its cell, so no other occupying prop goes there.</summary>
        public bool occupying;

        /// <summary>The prop acts at once and is not tracked after use.</summary>
        public bool effectImd = true;

        public CellKey _mineKey;

        public Transform Trans { get; private set; } = null!;

        protected override void Wake() => Trans = Transform;

        /// <summary>Whether this kind may be placed on the cell; asked of the template before a charge is spent.</summary>
        public virtual bool CheckActivation(CellKey key) => !occupying || PropMgr.Inst?.IsOccupied(key) != true;

        /// <summary>Places a spawned prop on a cell.</summary>
        public void Active(CellKey key)
        {
            if (occupying) PropMgr.Inst?.OccupyBlock(key);
            _mineKey = key;
            Active();
        }

        public virtual void Active()
        {
            if (MineMgr.Inst is { } grid) Trans.Position = grid.GetMinePos(_mineKey);
        }

        public virtual void Dispose()
        {
            if (occupying) PropMgr.Inst?.FreeBlock(_mineKey);
            ObjectPool.Despawn(this);
        }

        /// <summary>Whether a cell lies in the open square around the base.</summary>
        public static bool InBaseClearing(CellKey key)
        {
            int edge = MineMgr.Inst?.halfInitialEdge ?? 0;
            return Math.Abs(key.x) < edge && Math.Abs(key.y) < edge;
        }

        /// <summary>The strength of a kind's row in the prop table; 0 without the row.</summary>
        protected static int RowValue(int propId) => Config.PropConfig.Inst?.Get(propId)?.value ?? 0;
    }

    /// <summary>
    /// A prop that acts at once, shows a short rise-and-fade over its cell and then goes back to the pool by itself.
    /// </summary>
    public abstract class ImmediateProp : Prop
    {
        public const float EffectDuration = 0.8f;
        public const float EffectRise = 1.5f;

        /// <summary>The picture that rises and fades.</summary>
        public SpriteRenderer? look;

        private float _effectEnd = -1f;

        public override void Active()
        {
            base.Active();
            _effectEnd = Time.GameTime + EffectDuration;
            Animate(0f);
        }

        protected override void Tick()
        {
            if (_effectEnd < 0f) return;
            float left = _effectEnd - Time.GameTime;
            if (left <= 0f)
            {
                _effectEnd = -1f;
                Dispose();
                return;
            }
            Animate(1f - left / EffectDuration);
        }

        private void Animate(float t)
        {
            if (look is null) return;
            // Up the screen: the camera looks straight down, with +z at the top.
            var p = look.Transform.LocalPosition;
            look.Transform.LocalPosition = new System.Numerics.Vector3(p.X, p.Y, t * EffectRise);
            look.Color = new Color(1f, 1f, 1f, 1f - t * t);
        }
    }

    /// <summary>The miner's health pack.</summary>
    public class RecoverProp : ImmediateProp
    {
        public const int PROP_ID = 2;

        public override void Active()
        {
            base.Active();
            int value = RowValue(PROP_ID);
            var miner = Miner.MinerMgr.Inst?.miner;
            miner?.IncreaseHp(value);
            Miner.MinerMgr.Inst?.ShowTip("TIP_HP_INCREASED", value);
            BattleLinks.Play2D?.Invoke("Recover", 1f, 1f, 0f);
        }
    }

    /// <summary>The base's repair pack; it works only in the base clearing.</summary>
    public class RepairProp : ImmediateProp
    {
        public const int PROP_ID = 1;

        public override bool CheckActivation(CellKey key)
        {
            if (InBaseClearing(key)) return base.CheckActivation(key);
            Miner.MinerMgr.Inst?.ShowTip("TIP_TOO_FAR_FROM_BASE");
            return false;
        }

        public override void Active()
        {
            base.Active();
            int amount = GameMgr.Inst?.gameData.GetBuffValue(OrvixGame.TalentInfoManager.BuffTarget.REGEN_PACK,
                OrvixGame.TalentInfoManager.BuffProperty.REGEN_AMOUNT, RowValue(PROP_ID), 0, 0f) ?? RowValue(PROP_ID);
            FieldLinks.Repair(amount);
            BattleLinks.Play2D?.Invoke("Recover", 1f, 1f, 0f);
        }
    }

    /// <summary>A field portal that links its cell with the base portal; it stays until the battle ends.</summary>
    public class PortalProp : Prop
    {
        public PortalTrigger? portalTrigger;

        public override bool CheckActivation(CellKey key)
        {
            if (!InBaseClearing(key)) return base.CheckActivation(key);
            Miner.MinerMgr.Inst?.ShowTip("TIP_TOO_CLOSE_TO_BASE");
            return false;
        }

        public override void Active()
        {
            base.Active();
            effectImd = false;
            if (TriggerMgr.Inst?.portalTrigger is { } home && !home.Node.ActiveSelf) home.Node.SetActive(true);
            portalTrigger?.SetAsLast();
        }
    }
}
