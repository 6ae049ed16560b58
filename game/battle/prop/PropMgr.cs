using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.Prop
{
    /// <summary>The prop inventory. Outline: the rogue choice and the prop bar call these members.</summary>
    public class PropMgr : Behaviour
    {
        public static PropMgr? Inst { get; private set; }

        public class PropInfo
        {
            public Prop.Type type;
            public int count;
        }

        public List<Prop> propOrgs = new();
        public List<PropInfo> Inventory { get; } = new();

        public void GainProp(Prop.Type type, int count) { }
        public void UseItem(int index) { }
    }
}
