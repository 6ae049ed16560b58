using System.Numerics;
using OrvixGame;
using Zarvo;
using BuffTarget = OrvixGame.TalentInfoManager.BuffTarget;
using BuffProperty = OrvixGame.TalentInfoManager.BuffProperty;
using BuffValue = OrvixGame.TalentInfoManager.BuffValue;

namespace StaticAssets.Scripts.Mine_Game
{
    /// <summary>How a floating tip looks; an absent member means the tip's default.</summary>
    public readonly record struct TipStyle(Color? color = null, int? fontSize = null, Sprite? sprite = null, float? duration = null, Vector2? position = null, Color? outline = null);

    /// <summary>What the result screen is given at the end of a battle, in the screen's field order.</summary>
    public readonly record struct BattleResultModel(int chapterId, bool isSucceess, string stageName, int level, int currentScore, int bestScore, Dictionary<int, int> rewardList);

    /// <summary>
    /// The battle controller's calls into pieces built elsewhere (feedback, grid, miner, enemies, base, panels, the
    /// result screen, the talent sums). Each is empty until its piece is wired; an empty link does nothing, so the
    /// round flow runs on its own. An engine reset empties them all.
    /// </summary>
    public static class BattleLinks
    {
        static BattleLinks() => Runtime.Resetting += Clear;

        /// <summary>Fills the buff map from the player's talents (<c>TalentInfoManager.GetBuffCollection</c>).</summary>
        public static Action<Dictionary<BuffTarget, Dictionary<BuffProperty, BuffValue>>>? GetBuffCollection;

        /// <summary>A plain-text floating tip (<c>GenericTipMgr.Show</c>).</summary>
        public static Action<string, TipStyle>? ShowTip;

        /// <summary>A floating tip of a phrase key, no arguments (<c>GenericTipMgr.ShowLocale</c>).</summary>
        public static Action<string, TipStyle>? ShowLocaleTip;

        /// <summary>A 2D sound by its id's name, with volume, pitch and delay (<c>SoundMgr.Play2D</c>).</summary>
        public static Action<string, float, float, float>? Play2D;

        /// <summary>Stops every running ore counter animation (<c>CounterAnimation.Stop</c>).</summary>
        public static Action? StopCounterAnimations;

        /// <summary>Resets the grid's wild-eruption counter (<c>MineMgr.ResetWildEnemyCounter</c>).</summary>
        public static Action? ResetWildEnemyCounter;

        /// <summary>Moves the grid's display window to a ground point (<c>MineMgr.SetPos</c>).</summary>
        public static Action<Vector3>? SetMinePos;

        /// <summary>The miner's ground position (<c>Miner.GetPos</c>); the origin while there is no miner.</summary>
        public static Func<Vector3>? MinerPos;

        /// <summary>Spawns the wave of a round (<c>EnemyMgr.RoundSpawn</c>).</summary>
        public static Action<int>? RoundSpawn;

        /// <summary>The base adds a weapon of this id (<c>Stronghold.AddWeapon</c>).</summary>
        public static Action<string>? AddWeapon;

        /// <summary>The base levels up its weapon of this id (<c>Stronghold.UpgradeWeapon</c>).</summary>
        public static Action<string>? UpgradeWeapon;

        /// <summary>Gives the shown result screen its model (<c>UIFightResult.Init</c>); the screen is none without its template.</summary>
        public static Action<UIBase?, BattleResultModel>? InitFightResult;

        /// <summary>Reports the round reached (<c>Messages.BattleEnd</c>).</summary>
        public static Action<int>? BattleEnd;

        public static void Clear()
        {
            GetBuffCollection = null;
            ShowTip = null;
            ShowLocaleTip = null;
            Play2D = null;
            StopCounterAnimations = null;
            ResetWildEnemyCounter = null;
            SetMinePos = null;
            MinerPos = null;
            RoundSpawn = null;
            AddWeapon = null;
            UpgradeWeapon = null;
            InitFightResult = null;
            BattleEnd = null;
        }
    }
}
