namespace StaticAssets.Scripts.Mine_Game
{
    /// <summary>The phase of the round cycle; the enemies use it as their birth phase.</summary>
    public enum GameState
    {
        Mine = 0,
        PreCombat = 1,
        Combat = 2,
    }
}
