/*
 * Enters the real battle scene and checks what it has set up by the end of its first frame: the
 * controller and its tables, language, random draws, talents and the mapping from world to UI.
 * Settings such as language, screen size and talent link are made before `EnterBattle`, since the
 * scene reads them while it starts. Two tests enter several battles in a row to show what is
 * repeated and what is not carried over.
 */
using System.Numerics;
using OrvixGame;
using OrvixGame.Language;
using StaticAssets.Scripts.Config;
using StaticAssets.Scripts.Legacy_Game;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Input;
using Zarvo;
using Zarvo.UI;
using BuffTarget = OrvixGame.TalentInfoManager.BuffTarget;
using BuffProperty = OrvixGame.TalentInfoManager.BuffProperty;
using BuffValue = OrvixGame.TalentInfoManager.BuffValue;
using Localization = Orvix.Localization.Localization;

namespace Game.Tests.Battle;

/// <summary>The battle scene as built: what wakes first, the tables and buffs it owns, its cameras and UI root.</summary>
public sealed class BattleSceneTests : BattleTestBase
{
    [Theory]
    [InlineData(LanguageType.Zh_Cn, 40)]
    [InlineData(LanguageType.Eng, 10)]
    [InlineData(LanguageType.German, 10)]
    public void The_controller_wakes_first_with_the_tables_the_battle_language_and_60_fps(LanguageType app, int code)
    {
        LanguageManager.Instance.appLanguage = app;
        ConfigMgr? seenByLaterWaker = null;
        EnterBattle();
        seenByLaterWaker = InputManager.Inst is not null ? ConfigMgr.Inst : null;

        // Being the first root node is what lets the controller wake ahead of the objects that use
        // its tables.
        Assert.Same(Mgr, Scenes.Active.RootNodes[0].GetComponent<GameMgr>());
        Assert.Same(Mgr.configMgr, ConfigMgr.Inst);
        Assert.Same(Mgr.configMgr, seenByLaterWaker);
        Assert.Same(Mgr.configMgr.roundConfig, RoundConfig.Inst);
        Assert.Same(Mgr.gameData, GameData.Inst);
        Assert.Equal(code, Localization.Language);
        Assert.Equal(60, App.TargetFrameRate);
        Assert.Equal((1, 30), (Mgr.chapterId, Mgr.roundDuration));
        Assert.IsType<EngineRandomRange>(RogueConfig.Inst!.randomSource);
        Assert.NotNull(InputManager.Inst!.joystick);
        Assert.True(Mgr.gameCamera!.Orthographic);
        // Looking straight down: +x to the right, +z up the screen.
        Assert.Equal(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Mgr.gameCamera.Transform.Rotation), new Vec3Near());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_seed_fixes_every_draw_of_the_battle_including_the_upgrade_draw()
    {
        // Each call loads a whole new battle and draws in the same order, upgrades first and then
        // a plain number. The order matters, as a changed sequence of draws could give other
        // values from the same seed.
        List<int> Draws(int seed)
        {
            EnterBattle(seed);
            var draws = RogueConfig.Inst!.RandomRogue(3);
            draws.Add(Rand.Range(0, 1000));
            return draws;
        }
        var first = Draws(77);
        Assert.Equal(first, Draws(77));
        // Without this check, draws that ignored the seed and always came out alike would pass.
        Assert.NotEqual(first, Draws(78));
    }

    [Fact]
    public void The_start_handlers_see_the_talents_and_each_battle_reads_them_afresh()
    {
        var talents = new Dictionary<BuffTarget, Dictionary<BuffProperty, BuffValue>>
        {
            [BuffTarget.PLAYER] = new() { [BuffProperty.ATTACK] = new BuffValue { valueAdd = 2, valuePercent = 25 } },
            [BuffTarget.TOWER_001] = new() { [BuffProperty.ATTACK] = new BuffValue { valueAdd = 5 } },
        };
        // The lambda reads `talents` each time a battle asks for them, so clearing that dictionary
        // later changes what the next battle gets without setting the link again.
        BattleLinks.GetBuffCollection = map =>
        {
            foreach (var (target, props) in talents) map[target] = props;
        };
        var seen = new List<(int, int, int)>();
        // Subscribed before the battle loads, because the start event fires during the first frame
        // that `EnterBattle` runs.
        GameMgr.OnGameStart += () => seen.Add((
            GameData.Inst!.GetBuffValue(BuffTarget.PLAYER, BuffProperty.ATTACK, 10, 0, 0f),
            GameData.Inst.GetBuffValue(BuffTarget.TOWER_001, BuffProperty.HP_MAX, 10, 0, 0f), // target without that property
            GameData.Inst.GetBuffValue(BuffTarget.BASE, BuffProperty.ATTACK, 10, 0, 0f)));
        EnterBattle();
        // The flat bonus comes before the percentage: (10 + 2) * 1.25 = 15. The other two keep
        // their base of 10, one for lack of the property and one for lack of the target.
        Assert.Equal([(15, 10, 10)], seen);

        // The next battle empties the map before it is filled: a talent gone is gone. Its handlers subscribe as its
        // objects wake, after the old battle's were dropped.
        talents.Clear();
        void Subscribe(Scene _)
        {
            // Removing itself first makes the handler act for one load only.
            Scenes.Loaded -= Subscribe;
            GameMgr.OnGameStart += () => seen.Add((GameData.Inst!.GetBuffValue(BuffTarget.PLAYER, BuffProperty.ATTACK, 10, 0, 0f), 0, 0));
        }
        Scenes.Loaded += Subscribe;
        EnterBattle();
        // One new entry, not two, shows that the first battle's handler did not run again.
        Assert.Equal(2, seen.Count);
        Assert.Equal((10, 0, 0), seen[^1]);
        Assert.Empty(GameData.Inst!.buffCollection);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void WorldToUIPosition_lands_where_the_game_camera_shows_the_point(int width, int height)
    {
        Screen.SetSize(width, height);
        EnterBattle();
        Host.RunFrame();
        var root = Mgr.uiRoot!;
        foreach (var world in new[] { Vector3.Zero, new Vector3(4f, 0f, 7f), new Vector3(-6f, 0f, -3f) })
        {
            var local = Mgr.WorldToUIPosition(world);
            // The camera's own projection is the reference; the UI position is turned back into
            // pixels below so that both can be compared.
            var screen = Mgr.gameCamera!.WorldToScreenPoint(world);
            // An overlay root's world space is screen pixels.
            var back = root.TransformPoint(new Vector3(local, 0f));
            Assert.Equal(screen.X, back.X, 0.01f);
            Assert.Equal(screen.Y, back.Y, 0.01f);
        }
        // The origin is under the camera: the middle of the screen.
        var middle = root.TransformPoint(new Vector3(Mgr.WorldToUIPosition(Vector3.Zero), 0f));
        // For 540 by 960 this is the point (270, 480).
        Assert.Equal(width / 2f, middle.X, 0.01f);
        Assert.Equal(height / 2f, middle.Y, 0.01f);
    }

    private sealed class Vec3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Closeness gives no usable hash, so all vectors share one and `Equals` decides.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
