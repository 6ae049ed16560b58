using Zarvo;

namespace StaticAssets.Scripts.Mine_Game.Mine
{
    /// <summary>A cell of the mine grid: x counts cells along world z, y along world x; (0, 0) holds the base.</summary>
    public readonly record struct CellKey(int x, int y)
    {
        /// <summary>The Manhattan distance from the base cell.</summary>
        public int Level => Math.Abs(x) + Math.Abs(y);
    }

    /// <summary>The state of one active cell.</summary>
    public class MineData
    {
        public CellKey key;
        public int digPoint;
        public int orgDigPoint;
        public Mine? mineOrg;
        public int presentCoins;
        public Sprite? presentSprite;
    }
}
