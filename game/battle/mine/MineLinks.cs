using System.Numerics;
using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.Mine
{
    /// <summary>
    /// The grid's and the miner's calls into pieces built elsewhere (enemies, bullets, the base, the choice panel, the
    /// zones and the HUD). Each is empty until its piece is wired; an empty link does nothing. An engine reset empties them.
    /// </summary>
    public static class MineLinks
    {
        static MineLinks() => Runtime.Resetting += Clear;

        /// <summary>
        /// Spawns a wild enemy of an id for a round at a ground point, born in the mining phase, and activates it
        /// (<c>EnemyMgr.Spawn</c>, <c>BornPhase</c>, <c>Active</c>); an enemy that cannot be made is skipped.
        /// </summary>
        public static Action<string, int, Vector3>? SpawnWildEnemy;

        /// <summary>The nearest live enemy within a range of a ground point, or none (<c>EnemyMgr.GetNearestEnemy</c>).</summary>
        public static Func<Vector3, float, CommonInterface.ITarget?>? GetNearestEnemy;

        /// <summary>Fires a bullet template with a weapon row at a target from a point (<c>BulletMgr.Shoot</c>).</summary>
        public static Action<CommonInterface.ITarget, Node?, StaticAssets.Scripts.Config.WeaponInfo, Vector3>? Shoot;

        /// <summary>The base's world position (<c>Stronghold.Inst</c>); none while there is no base.</summary>
        public static Func<Vector3?>? BasePos;

        /// <summary>Opens the rogue-upgrade choice, which pauses the game (<c>minerRoguePanel.Show</c>).</summary>
        public static Action? ShowRoguePanel;

        /// <summary>Flashes the HUD's red screen glow (<c>Hud.GlowScreen</c>).</summary>
        public static Action? GlowScreen;

        /// <summary>The upgrade zone's position (<c>TriggerMgr.Inst.upgradeTrigger</c>); none without a zone.</summary>
        public static Func<Vector3?>? UpgradeZonePos;

        /// <summary>The last placed portal's position (<c>PortalTrigger.LastTrigger</c>); none without one.</summary>
        public static Func<Vector3?>? PortalPos;

        public static void Clear()
        {
            SpawnWildEnemy = null;
            GetNearestEnemy = null;
            Shoot = null;
            BasePos = null;
            ShowRoguePanel = null;
            GlowScreen = null;
            UpgradeZonePos = null;
            PortalPos = null;
        }
    }
}
