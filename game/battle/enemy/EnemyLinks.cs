using System.Numerics;
using StaticAssets.Scripts.Mine_Game.CommonInterface;
using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.Enemy
{
    /// <summary>
    /// The enemies' calls into pieces built elsewhere (the base, the pickups). Each is empty until its piece is wired;
    /// an empty link does nothing. An engine reset empties them.
    /// </summary>
    public static class EnemyLinks
    {
        static EnemyLinks() => Runtime.Resetting += Clear;

        /// <summary>The base that wave enemies march on (<c>Stronghold.Inst</c>); none while there is no base.</summary>
        public static Func<ITarget?>? Base;

        /// <summary>Drops an experience orb of a worth at a ground point (<c>ItemMgr.NewExpItem</c>).</summary>
        public static Action<int, Vector3>? NewExpItem;

        public static void Clear()
        {
            Base = null;
            NewExpItem = null;
        }
    }
}
