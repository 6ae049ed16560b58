/// <summary>The screens, by name: a screen's name is its value's name, and so is its template's.</summary>
public enum UIType
{
    UIMain = 0,
    UIShop = 1,
    UIEquip = 2,
    UIMenu = 3,
    UIGauntlet = 4,
    UITalent = 5,
    UIConfirm = 6,
    UIPause = 7,
    UIFightResult = 8,
    UITopInfo = 9,
    UIFight = 10,
    UISelectChapter = 11,
    UIToast = 12,
    UISetting = 13,
    UILoading = 14,
    UIWaitServer = 15,
    UIBuyEnergy = 16,
    UIUserInfo = 17,
    UILeaderBoard = 18,
}
