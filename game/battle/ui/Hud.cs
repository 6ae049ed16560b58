using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.UI
{
    /// <summary>The battle HUD. Outline: the zones, pickups and the base reach the panels through it.</summary>
    public class Hud : Behaviour
    {
        public static Hud? Inst { get; private set; }

        public BaseRoguePanel? baseRoguePanel;
        public MinerRoguePanel? minerRoguePanel;
        public Transform? lifeBarRoot;

        public void GlowScreen() { }
    }

    /// <summary>The rogue-upgrade choice. Outline.</summary>
    public class MinerRoguePanel : Behaviour
    {
        public void Show() { }
    }

    /// <summary>The weapon choice. Outline.</summary>
    public class BaseRoguePanel : Behaviour
    {
        public void Show() { }
    }
}
