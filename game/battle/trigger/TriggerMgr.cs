using Zarvo;

/// <summary>Holds the base's two zones. Outline: the weapon panel re-checks the upgrade zone through it.</summary>
public class TriggerMgr : Behaviour
{
    public static TriggerMgr? Inst { get; private set; }

    public UpgradeTrigger? upgradeTrigger;
}

/// <summary>The base's upgrade zone. Outline.</summary>
public class UpgradeTrigger : Behaviour
{
    public void CheckUpgrading() { }
    public void CheckUpgradingDelayed(float delay) { }
}
