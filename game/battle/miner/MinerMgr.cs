using System.Globalization;
using System.Numerics;
using StaticAssets.Scripts.Mine_Game.Input;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;
using Zarvo.Navigation;
using Localization = Orvix.Localization.Localization;

namespace StaticAssets.Scripts.Mine_Game.Miner
{
    /// <summary>Where the way-home line leads.</summary>
    public enum WayHomeGoal
    {
        None,
        Base,
        UpgradeZone,
        Portal,
    }

    /// <summary>Holds the scene's miner and draws its hints: the arrow and distance to the base, the stick arrow, the way home, and the miner's tips.</summary>
    public class MinerMgr : Behaviour
    {
        public const float ArrowDistance = 3f;
        public const float BaseArrowMinDistance = 10f;
        public const float TipForward = 3f;

        /// <summary>How far above the last live tip a new one shows (canvas units): tips stack instead of piling up.</summary>
        public const float TipStack = 64f;

        public const float TipLife = 2f * GenericTip.FadeSeconds + 1f;

        /// <summary>How far beyond the base arrow's head its distance label sits, away from the miner and its life bar.</summary>
        public const float DistanceLabelBeyond = 1.6f;
        public const int AllAreas = -1;
        public static readonly Vector3 Parked = new(0f, 0f, 10000f);

        static MinerMgr() => Runtime.Resetting += () => Inst = null;

        public static MinerMgr? Inst { get; private set; }

        public Miner? miner;
        public TextMesh? baseDistMesh;
        public Transform? baseDistTrans;
        public Transform? baseIndicator;
        public Transform? targetIndicator;
        public LineRenderer? basePath;
        public Sprite? coinSprite;
        public float navInterval;
        private int _baseDistance;
        private float _nextNavTime;
        [NotCopied] private NavPath _path = null!;
        [NotCopied] private Vector3[] _corners = new Vector3[64];
        [NotCopied] private readonly List<float> _tipTimes = new();

        public MinerMgr()
        {
            navInterval = 0.2f;
        }

        public NavPath Path => _path;

        protected override void Wake()
        {
            Inst = this;
            _path = new NavPath();
            _baseDistance = int.MinValue;
            GameMgr.OnGameStart += OnGameStart;
        }

        protected override void OnDestroyed()
        {
            GameMgr.OnGameStart -= OnGameStart;
            if (Inst == this) Inst = null;
        }

        private void OnGameStart()
        {
            _nextNavTime = 0f;
            miner?.navMeshAgent?.Warp(Vector3.Zero);
        }

        protected override void Tick()
        {
            if (miner is null) return;
            var m = miner.GetPos();
            var b = MineLinks.BasePos?.Invoke() ?? Vector3.Zero;
            var v = new Vector3(b.X - m.X, 0f, b.Z - m.Z);
            float g = v.Length();
            if (baseIndicator is not null)
            {
                if (g > BaseArrowMinDistance)
                {
                    baseIndicator.Position = m + ArrowDistance * v / g;
                    baseIndicator.Rotation = Mathx.FromEuler(90f, 0f, ArrowAngle(v.X, v.Z));
                    if (baseDistTrans is not null) baseDistTrans.Position = m + (ArrowDistance + DistanceLabelBeyond) * v / g;
                }
                else baseIndicator.Position = Parked;
            }
            int d = RoundDistance(g);
            if (d != _baseDistance)
            {
                _baseDistance = d;
                if (baseDistMesh is not null) baseDistMesh.Text = DistanceText(d);
            }
            if (baseDistTrans is not null) baseDistTrans.Rotation = Mathx.FromEuler(90f, 0f, 0f);
            var j = InputManager.Inst?.joystick?.Value ?? Vector2.Zero;
            if (targetIndicator is not null)
            {
                if (j.X * j.X + j.Y * j.Y > 0f)
                {
                    targetIndicator.Position = m + new Vector3(ArrowDistance * j.X, 0f, ArrowDistance * j.Y);
                    targetIndicator.Rotation = Mathx.FromEuler(90f, 0f, ArrowAngle(j.X, j.Y));
                }
                else targetIndicator.Position = Parked;
            }
            if (Time.GameTime >= _nextNavTime) WayHome(m);
        }

        /// <summary>The yaw, in degrees, of an arrow lying flat that points along (x, z): 0 toward +z, −90 toward +x.</summary>
        public static float ArrowAngle(float x, float z) => MathF.Atan2(0f - x, z) * (180f / MathF.PI);   // 0 − x keeps +0, so −z reads 180, not −180

        /// <summary>The distance shown, to the nearest metre with ties to even.</summary>
        public static int RoundDistance(float g) => (int)MathF.Round(g, MidpointRounding.ToEven);

        public static string DistanceText(int metres) => string.Format(CultureInfo.InvariantCulture, "{0}m", metres);

        /// <summary>
        /// Where the line leads: nowhere inside the defence square or in the mining phase while the bag has room; to the
        /// base otherwise, or to the upgrade zone once the bag is full; a portal nearer than that goal wins while away.
        /// </summary>
        public static WayHomeGoal ChooseGoal(bool bagFull, bool away, bool mining, float goalDistanceSq, float? portalDistanceSq)
        {
            WayHomeGoal goal;
            if (!bagFull)
            {
                if (!away || mining) return WayHomeGoal.None;
                goal = WayHomeGoal.Base;
            }
            else goal = WayHomeGoal.UpgradeZone;
            if (away && portalDistanceSq is { } p && p < goalDistanceSq) return WayHomeGoal.Portal;
            return goal;
        }

        private void WayHome(Vector3 m)
        {
            var grid = MineMgr.Inst;
            var k = grid?.GetMineKey(m) ?? default;
            int edge = grid?.halfDefenceEdge ?? 0;
            bool away = Math.Abs(k.x) > edge || Math.Abs(k.y) > edge;
            bool full = miner!.Coins >= miner.BagLimit;
            bool mining = GameMgr.Inst is null || GameMgr.Inst.State == GameState.Mine;
            Vector3? target = full ? MineLinks.UpgradeZonePos?.Invoke() : MineLinks.BasePos?.Invoke() ?? Vector3.Zero;
            Vector3? portal = MineLinks.PortalPos?.Invoke();
            float goalSq = target is { } t ? Vector3.DistanceSquared(t, m) : float.PositiveInfinity;
            float? portalSq = portal is { } q ? Vector3.DistanceSquared(q, m) : null;
            var goal = ChooseGoal(full, away, mining, goalSq, portalSq);
            if (goal == WayHomeGoal.None)
            {
                if (basePath is not null) basePath.PositionCount = 0;
                return;
            }
            var to = goal == WayHomeGoal.Portal ? portal : target;
            int count = 0;
            if (to is { } dest)
            {
                NavSurface.CalculatePath(m, dest, AllAreas, _path);
                if (_path.CornerCount > _corners.Length) _corners = new Vector3[_path.CornerCount * 2];
                count = _path.GetCorners(_corners);
            }
            basePath?.SetPositions(new ReadOnlySpan<Vector3>(_corners, 0, count));
            _nextNavTime = Time.GameTime + navInterval;
        }

        /// <summary>A floating tip of a phrase key formatted with the arguments, 3 units ahead of the miner.</summary>
        public void ShowTip(string key, params object?[] args) => Tip(key, null, args);

        /// <summary>The same tip with the ore icon.</summary>
        public void ShowCoinTip(string key, params object?[] args) => Tip(key, coinSprite, args);

        private void Tip(string key, Sprite? icon, object?[] args)
        {
            var m = miner?.GetPos() ?? Vector3.Zero;
            var at = GameMgr.Inst?.WorldToUIPosition(m + new Vector3(0f, 0f, TipForward)) ?? Vector2.Zero;
            // A tip lives its fade in, one second and its fade out, on real time as the tips run.
            float now = Time.UnscaledTime;
            _tipTimes.RemoveAll(t => now - t >= TipLife);
            at.Y += TipStack * _tipTimes.Count;
            _tipTimes.Add(now);
            BattleTrace.Write("tip key " + key);
            BattleLinks.ShowTip?.Invoke(Localization.GetStringFormat(key, args), new TipStyle(sprite: icon, position: at));
        }
    }
}
