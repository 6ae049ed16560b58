using StaticAssets.Scripts.Mine_Game;
using StaticAssets.Scripts.Mine_Game.Stronghold;

namespace Game.Script
{
    /// <summary>A script step that builds a turret on the base, or levels it up when the base has one of that kind.</summary>
    public static class BaseSteps
    {
        public static void Register()
        {
            ScriptSteps.Register("weapon", line =>
            {
                line.NoMoreThan(1);
                if (line.Args.Length == 0 || line.Args[0] is not ("001" or "002" or "003")) throw line.Fail("'weapon' needs a weapon id: 001, 002 or 003");
                var id = line.Args[0];
                return new FeedbackSteps.ActStep(() =>
                {
                    if (Stronghold.Inst is not { } b || GameMgr.Inst is not { } game) return "there is no base";
                    if (b.GetWeapon(id) is null) game.CreateWeapon(id);
                    else game.UpgradeWeapon(id);
                    return null;
                });
            });
        }
    }
}
