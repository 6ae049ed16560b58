/*
 * Publishes the positions of the upgrade zone and of the last field portal through MineLinks, and
 * forgets that portal at each game start so a new battle begins without one. Wake registers the
 * delegates and OnDestroyed withdraws them.
 */
using System.Numerics;
using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Mine;
using Zarvo;

/// <summary>Holds the base's two zones: the upgrade zone and the base portal.</summary>
public class TriggerMgr : Behaviour
{
    static TriggerMgr() => Runtime.Resetting += () => Inst = null;

    public static TriggerMgr? Inst { get; private set; }

    public UpgradeTrigger? upgradeTrigger;
    /// <summary>
    /// Portals compare themselves with this reference to tell whether they are the base's.
    /// </summary>
    public PortalTrigger? portalTrigger;

    private Func<Vector3?>? _zoneLink, _portalLink;

    protected override void Wake()
    {
        Inst = this;
        GameMgr.OnGameStart += OnGameStart;
        _zoneLink = UpgradeZonePos;
        _portalLink = LastPortalPos;
        MineLinks.UpgradeZonePos ??= _zoneLink;
        MineLinks.PortalPos ??= _portalLink;
    }

    protected override void OnDestroyed()
    {
        GameMgr.OnGameStart -= OnGameStart;
        // Cleared only while it still holds this manager's delegate, since Wake leaves an existing
        // link in place.
        if (MineLinks.UpgradeZonePos == _zoneLink) MineLinks.UpgradeZonePos = null;
        if (MineLinks.PortalPos == _portalLink) MineLinks.PortalPos = null;
        if (Inst == this) Inst = null;
    }

    private void OnGameStart() => PortalTrigger.ResetLast();

    private Vector3? UpgradeZonePos() => upgradeTrigger is { } z && EngineObject.IsAlive(z) ? z.Trans.Position : null;

    private static Vector3? LastPortalPos() => PortalTrigger.LastTrigger is { } p && EngineObject.IsAlive(p) ? p.Trans.Position : null;
}
