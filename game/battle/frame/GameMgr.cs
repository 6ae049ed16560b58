using System.Collections;
using System.Numerics;
using Orvix.Game;
using OrvixGame;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Legacy_Game;
using Zarvo;
using Zarvo.UI;
using Localization = Orvix.Localization.Localization;

namespace StaticAssets.Scripts.Mine_Game
{
    /// <summary>
    /// Runs a battle from start to end: the tables and talent buffs, the round cycle (mining, warning countdown,
    /// combat), the stage entry and pass, the result screen, and the camera above the miner.
    /// </summary>
    public class GameMgr : Behaviour
    {
        public const int ChineseSimplifiedCode = 40;
        public const int EnglishCode = 10;
        public const float CountdownStep = 1.3f;
        public const float CameraHeight = 10f;
        public static readonly Color TipRed = new(1f, 0f, 0f, 1f);
        /// <summary>The warnings' outline: the style's cream, which red stands out against on the dark ground.</summary>
        public static readonly Color WarningOutline = new(1f, 0xF5 / 255f, 0xDD / 255f, 1f);

        static GameMgr() => Runtime.Resetting += () =>
        {
            OnGameStart = null;
            OnGameEnd = null;
            Inst = null;
        };

        /// <summary>Raised once when the battle starts, after the talents are read.</summary>
        public static event Action? OnGameStart;

        /// <summary>Raised by <see cref="GameEnd"/> before anything else of the end happens.</summary>
        public static event Action? OnGameEnd;

        public static GameMgr? Inst { get; private set; }

        public ConfigMgr configMgr = null!;

        public GameState State { get; private set; }

        public Camera? gameCamera;
        public Camera? uiCamera;
        public RectTransform? uiRoot;
        public int chapterId;
        public int roundDuration;
        public GameData gameData;

        /// <summary>The in-scene result panel; nothing reads it.</summary>
        public Behaviour? resultPanel;

        public int RoundIndex { get; set; }

        public bool WaveCounting { get; private set; }

        public float NextWaveTime { get; private set; }

        private Transform? _camTrans;
        private Routine? _countdown;
        private bool _ended;

        public GameMgr()
        {
            chapterId = 1;
            roundDuration = 30;
            gameData = new GameData();
        }

        /// <summary>
        /// Scaled seconds since this battle started, summed from zero in double precision: the trace's clock, the same
        /// in every run of a seed and script however long the process ran before.
        /// </summary>
        public double BattleTime { get; private set; }

        /// <summary>Whether <see cref="GameEnd"/> has run in this battle.</summary>
        public bool Ended => _ended;

        protected override void Wake()
        {
            Inst = this;
            var language = LanguageManager.Instance.appLanguage == OrvixGame.Language.LanguageType.Zh_Cn ? ChineseSimplifiedCode : EnglishCode;
            // A missing phrase table must not stop the battle from setting up: the texts stay in the current table.
            try { Localization.SetLanguage(language); }
            catch (ArgumentException ex) { Log.Warning("battle texts: " + ex.Message); }
            SettingManager.OnSettingDataChanged += OnSettingDataChanged;
            configMgr = new ConfigMgr();
            configMgr.LoadConfig();
            // The upgrade draw takes the battle's seeded stream, so a seed fixes the whole battle.
            configMgr.rogueConfig.randomSource = EngineRandomRange.Instance;
            App.TargetFrameRate = 60;
            _camTrans = gameCamera is null ? null : gameCamera.Transform;
        }

        protected override void Begin() => StartGame();

        private void OnSettingDataChanged() { }

        public void StartGame()
        {
            RoundIndex = 0;
            NewMineRound();
            gameData.buffCollection.Clear();
            BattleLinks.GetBuffCollection?.Invoke(gameData.buffCollection);
            // Not awaited: a refused entry is not seen by the battle.
            UpdateModelManager.Instance.OnUserChapterStageEnter(chapterId);
            BattleTrace.Write("stage enter " + chapterId);
            OnGameStart?.Invoke();
        }

        public void NewMineRound()
        {
            State = GameState.Mine;
            RoundIndex += 1;
            NextWaveTime = roundDuration;
            BattleLinks.ResetWildEnemyCounter?.Invoke();
            BattleTrace.Write("phase Mine");
        }

        public void NewCombatRound()
        {
            State = GameState.Combat;
            BattleTrace.Write("phase Combat");
            BattleLinks.RoundSpawn?.Invoke(RoundIndex);
        }

        /// <summary>Starts the mining countdown, only in the mining phase and only when it is not running yet.</summary>
        public void StartWaveCounting()
        {
            if (State != GameState.Mine || WaveCounting) return;
            WaveCounting = true;
        }

        public void StopWaveCounting() => WaveCounting = false;

        public void CreateWeapon(string weaponId) => BattleLinks.AddWeapon?.Invoke(weaponId);

        public void UpgradeWeapon(string weaponId) => BattleLinks.UpgradeWeapon?.Invoke(weaponId);

        protected override void Tick()
        {
            BattleTime += Time.DeltaTime;
            if (!WaveCounting) return;
            NextWaveTime -= Time.DeltaTime;
            if (NextWaveTime <= 0f)
            {
                WaveCounting = false;
                PreCombat();
            }
        }

        private void PreCombat()
        {
            State = GameState.PreCombat;
            BattleTrace.Write("phase PreCombat");
            BattleLinks.Play2D?.Invoke("Warning", 1f, 1f, 0f);
            if (_countdown is not null) StopRoutine(_countdown);
            _countdown = StartRoutine(PreCombatCountdown());
        }

        private IEnumerator PreCombatCountdown()
        {
            var wait = new WaitSeconds(CountdownStep);
            for (int i = 0; i <= 2; i++)
            {
                ShowTip((3 - i).ToString(System.Globalization.CultureInfo.InvariantCulture), new TipStyle(TipRed, 160, null, 0.8f, outline: WarningOutline));
                yield return wait;
            }
            const string key = "TIP_PROTECT_YOUR_BASE";
            BattleTrace.Write("tip key " + key);
            BattleLinks.ShowLocaleTip?.Invoke(key, new TipStyle(TipRed, 80, null, 0.8f, outline: WarningOutline));
            yield return wait;
            _countdown = null;
            NewCombatRound();
        }

        private static void ShowTip(string text, TipStyle style)
        {
            BattleTrace.Write("tip \"" + text + "\"");
            BattleLinks.ShowTip?.Invoke(text, style);
        }

        /// <summary>
        /// Ends the battle: clean-up handlers, the stage pass, the result screen. Runs once per battle: the miner can die
        /// in the frame the base falls, and the debug button stays after the end.
        /// </summary>
        public void GameEnd()
        {
            if (_ended) return;
            _ended = true;
            OnGameEnd?.Invoke();
            WaveCounting = false;
            BattleLinks.StopCounterAnimations?.Invoke();
            var rewards = UpdateModelManager.Instance.OnUserChapterStagePassed(chapterId, RoundIndex);
            if (BattleTrace.Listening) BattleTrace.Write("stage pass " + chapterId + " ladder " + RoundIndex + " rewards " + BattleTrace.Rewards(rewards));
            // Read after the pass: an accepted pass already counts this run.
            int best = BestLadder(chapterId);
            Log.Info(string.Format("[Fixbug] current level:{0} best score:{1}", RoundIndex, best));
            var model = new BattleResultModel(0, true, "", RoundIndex, RoundIndex, best, rewards);
            var screen = UIManager.Show(UIType.UIFightResult, true);
            if (BattleTrace.Listening)
                BattleTrace.Write($"result chapterId={model.chapterId} isSucceess={model.isSucceess} stageName=\"{model.stageName}\" level={model.level} currentScore={model.currentScore} bestScore={model.bestScore} rewards={BattleTrace.Rewards(model.rewardList)}");
            BattleLinks.InitFightResult?.Invoke(screen, model);
            BattleLinks.BattleEnd?.Invoke(RoundIndex);
        }

        /// <summary>The best ladder of the chapter in the player's profile; 0 without an entry or a profile.</summary>
        public static int BestLadder(int chapterId)
        {
            var profile = OrvixGameManager.Instance.Profile;
            return profile is not null && profile.chapter.chapters.TryGetValue(chapterId, out var entry) ? entry.ladder : 0;
        }

        /// <summary>Drops every handler of both notifications, so a destroyed battle's objects are not called by the next.</summary>
        public void CleanAction()
        {
            OnGameStart = null;
            OnGameEnd = null;
        }

        /// <summary>A world point in the local space of <see cref="uiRoot"/>, through the game camera and the UI camera.</summary>
        public Vector2 WorldToUIPosition(Vector3 pos)
        {
            if (gameCamera is null || uiRoot is null) return Vector2.Zero;
            var screen = gameCamera.WorldToScreenPoint(pos);
            RectTransformUtility.ScreenPointToLocalPointInRectangle(uiRoot, new Vector2(screen.X, screen.Y), uiCamera, out var local);
            return local;
        }

        protected override void LateTick()
        {
            // Runs while paused too: the camera stays on the miner.
            var p = BattleLinks.MinerPos?.Invoke() ?? Vector3.Zero;
            if (_camTrans is not null && EngineObject.IsAlive(_camTrans.Node)) _camTrans.Position = p + new Vector3(0f, CameraHeight, 0f);
            BattleLinks.SetMinePos?.Invoke(p);
        }

        protected override void OnDestroyed()
        {
            SettingManager.OnSettingDataChanged -= OnSettingDataChanged;
            CleanAction();
        }
    }

    /// <summary>The upgrade draw's integers from the engine's seeded stream.</summary>
    public sealed class EngineRandomRange : IRandomRange
    {
        public static readonly EngineRandomRange Instance = new();

        public int Range(int minInclusive, int maxExclusive) =>
            maxExclusive <= minInclusive ? minInclusive : Rand.Range(minInclusive, maxExclusive);
    }
}
