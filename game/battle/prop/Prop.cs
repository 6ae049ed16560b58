using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.Prop
{
    /// <summary>A one-use tool placed on the miner's cell. Outline: the prop bar reads its icon.</summary>
    public class Prop : Behaviour
    {
        public enum Type { Recover = 0, Repair = 1, Portal = 2, Bomb = 3 }

        public Sprite? icon;
    }
}
