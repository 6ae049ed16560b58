using StaticAssets.Scripts.Mine_Game.Enemy;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;
using Zarvo.Kit;
using BuffTarget = OrvixGame.TalentInfoManager.BuffTarget;
using BuffProperty = OrvixGame.TalentInfoManager.BuffProperty;

namespace StaticAssets.Scripts.Mine_Game.Prop
{
    /// <summary>A time bomb: ticks for its fuse, then crashes the mines around it and hurts the enemies in reach.</summary>
    public class BombProp : Prop
    {
        public const int PROP_ID = 4;
        public const float TickInterval = 0.2f;

        /// <summary>Reach in cells.</summary>
        public int range = 4;

        /// <summary>Seconds of fuse.</summary>
        public float delayTime = 2f;

        /// <summary>The picture whose frames alternate with each tick of the fuse.</summary>
        public SpriteRenderer? look;
        public Sprite?[] fuseFrames = Array.Empty<Sprite?>();

        public float _bombTime;
        public float _nextSfxTime;

        private int _frame;

        public override void Active()
        {
            base.Active();
            effectImd = false;
            _bombTime = Time.GameTime + delayTime;
            _nextSfxTime = Time.GameTime;
            _frame = 0;
            ShowFrame();
        }

        protected override void Tick()
        {
            float now = Time.GameTime;
            if (now > _nextSfxTime)
            {
                _nextSfxTime += TickInterval;
                BattleLinks.Play2D?.Invoke("TimeBomb", 1f, 1f, 0f);
                _frame++;
                ShowFrame();
            }
            if (now > _bombTime) Explode();
        }

        private void ShowFrame()
        {
            if (look is not null && fuseFrames.Length > 0) look.Sprite = fuseFrames[_frame % fuseFrames.Length];
        }

        /// <summary>Whether an enemy at a squared distance from the bomb is in reach (strictly inside the radius).</summary>
        public static bool InReach(float distanceSq, int range, int halfMineSize)
            => distanceSq < (float)(4 * range * range * halfMineSize * halfMineSize);

        public void Explode()
        {
            var p = Trans.Position;
            int baseDamage = RowValue(PROP_ID);
            int damage = GameMgr.Inst?.gameData.GetBuffValue(BuffTarget.BOMB, BuffProperty.ATTACK, baseDamage, 0, 0f) ?? baseDamage;
            var grid = MineMgr.Inst;
            grid?.BombMine(grid.GetMineKey(p), range);
            int half = grid?.halfMineSize ?? 0;
            if (EnemyMgr.Inst is { } enemies)
            {
                var list = enemies.Enemies;
                // Dead enemies still listed blink and show the number again; disposed ones are gone from the field.
                for (int i = 0; i < list.Count; i++)
                {
                    var e = list[i];
                    if (e.Disposed) continue;
                    var at = e.GetPos();
                    if (InReach(System.Numerics.Vector3.DistanceSquared(at, p), range, half)) e.OnHit(damage);
                }
            }
            Haptics.Heavy();
            BattleLinks.Play2D?.Invoke("Explosion", 1f, 1f, 0f);
            GameMgr.Inst?.StartWaveCounting();
            PropMgr.Inst?.RecycleProp(this);
            Dispose();
        }
    }
}
