/// <summary>Item long ids (reward ids); the profile's item ids map onto them through the item-data table.</summary>
public enum ConstLongId
{
    Coins = 100010000,
    Gem = 100020000,
    Exp = 100030000,
    Energy = 100040000,
    ExpStone = 101000000,
    TalentStone = 101010000,
}

/// <summary>The top bar's currency kinds.</summary>
public enum EnumTopInfo
{
    Coin = 0,
    Gem = 1,
    Strength = 2,
    TalentStone = 3,
}

/// <summary>Item long ids as plain integers.</summary>
public static class ExEnum
{
    public static int ToInt(this ConstLongId id) => (int)id;
}
