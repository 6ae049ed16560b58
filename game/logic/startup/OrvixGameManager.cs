/*
 * Owns the parts of the game logic and connects them in Init, which has to run before the tree can
 * be updated. Tick then passes the frame time to the driver, which walks the parts in the order
 * they were added, so the start-up queue advances before the profile, action, logic and offline
 * parts. The notification manager is wired to the others but is not in the tree.
 */
using Orvix.Game.Actions;
using Orvix.Game.LogicAPI;
using Orvix.Game.LogicRunner;
using Orvix.Game.Model;
using Zarvo;

namespace Orvix.Game;

/// <summary>Root of the game logic: builds the behaviour tree, wires its parts and walks it each frame with unscaled time.</summary>
public sealed class OrvixGameManager : OrvixMonoManager<OrvixGameManager>
{
    /// <summary>
    /// Both bounds belong to the range: 200000 and 299999 are fatal, 199999 and 300000 are not.
    /// </summary>
    public const int FatalCodeMin = 200000;
    public const int FatalCodeMax = 299999;

    public LiteBehaviourDriver? driver;
    public readonly OrvixGameInit gameInit = new();
    public readonly OrvixGameProfile gameProfile = new();
    public readonly ActionManager actionManager = new();
    public readonly LogicManager logicManager = new();
    public readonly OfflineRunner offlineRunner = new();
    public readonly OrvixGameNotification notificationManager = new();

    public override void Init()
    {
        base.Init();
        driver = new LiteBehaviourDriver(this);
        // The root is enabled first, so each part becomes enabled during its own Add.
        driver.Initialize();
        // Add runs the part's OnInit at once, before the links below are set, so OnInit cannot
        // rely on them.
        driver.Add(gameInit);
        driver.Add(gameProfile);
        driver.Add(actionManager);
        driver.Add(logicManager);
        driver.Add(offlineRunner);
        gameInit.gameProfile = gameProfile;
        offlineRunner.InitManager(gameProfile, notificationManager);
        actionManager.gameProfile = gameProfile;
        notificationManager.InitManager(offlineRunner);
        gameProfile.InitManager(offlineRunner);
        logicManager.InitManager(offlineRunner, actionManager);
    }

    /// <summary>The loaded profile; none until the SYNC start-up step has built it.</summary>
    public UserGameProfile? Profile => gameProfile.GetData();

    public IBattleLogic Battle => logicManager.Battle;
    public IUserInfoLogic UserInfo => logicManager.UserInfo;
    public IShopLogic Shop => logicManager.Shop;
    public ILeaderboardLogic Leaderboard => logicManager.Leaderboard;
    public IOrvixGameNotification Notification => notificationManager;

    public bool InitGame(OrvixGameInit.InitCallback? callback) => gameInit.InitGame(callback);

    /// <summary>The server's codes for a journal it refuses for good.</summary>
    public static bool IsFatal(int code) => code >= FatalCodeMin && code <= FatalCodeMax;

    protected override void Tick()
    {
        base.Tick();
        driver?.RunUpdate(Time.UnscaledDeltaTime);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Removes the whole tree, children before the root.
        driver?.Destroy();
    }
}
