/*
 * Runs the window that sells energy for gems. The opener passes the purchases made and the
 * period's end to Show, which loads the price table on first use and draws the next purchase. A
 * click starts Buy, which purchases while the period lasts and otherwise only fetches the new
 * count and end time and redraws. Those two values are static, so they outlive a window instance
 * and are zeroed on Runtime.Resetting.
 */
using System.Collections;
using System.Globalization;
using Config;
using Orvix;
using Orvix.Game;
using Orvix.Game.Actions;
using OrvixGame.Language;
using Zarvo;
using Zarvo.UI;

namespace OrvixGame;

/// <summary>
/// Energy for gems: purchase n of a period costs and gives row n of the energy-purchase table; the server tells how
/// many were made and when the period ends.
/// </summary>
public class UIBuyEnergy : UIBase
{
    public const string LeftKey = "Text_physical_LimitTime";

    static UIBuyEnergy() => Runtime.Resetting += () =>
    {
        buyCounter = 0;
        nextRefreshTime = 0;
    };

    public static int buyCounter;
    public static long nextRefreshTime;

    /// <summary>
    /// Rows by purchase number. The next purchase is looked up as buyCounter + 1, so numbering is
    /// expected to start at 1.
    /// </summary>
    [NotCopied] public Dictionary<int, BuyEnergy.Data> _config = new();
    /// <summary>
    /// The highest key in the table, used as the number of purchases in a period.
    /// </summary>
    [NotCopied] public int max;

    public Button? BuyBtn, CloseBtn, BgBtn;
    public LanguageText? LeftCountText;
    public Text? BuyCost, BuyCount;

    /// <summary>True while a purchase routine runs.</summary>
    [NotCopied] public bool buying;

    protected override void Begin()
    {
        BuyBtn?.OnClick.AddListener(ClickBuy);
        CloseBtn?.OnClick.AddListener(Close);
        BgBtn?.OnClick.AddListener(Close);
    }

    /// <summary>
    /// Must run before the view is useful: until the table is loaded, max is 0 and the window
    /// counts as exhausted.
    /// </summary>
    public void Show(int i, long l)
    {
        if (_config.Count == 0)
        {
            foreach (var row in ConfigManager.Instance.BuyEnergyData.Values)
            {
                _config[row.key] = row;
                // Taking the maximum makes the order of the table rows irrelevant.
                max = Math.Max(max, row.key);
            }
        }
        buyCounter = i;
        nextRefreshTime = l;
        RefreshView(null!);
    }

    /// <summary>
    /// With max 5, a counter of 4 leaves one purchase and 5 leaves none. A negative counter also
    /// counts as exhausted.
    /// </summary>
    private bool Exhausted => buyCounter < 0 || buyCounter >= max;

    /// <summary>
    /// Draws from the static counters and ignores its argument, which is why callers here pass
    /// null.
    /// </summary>
    public override void RefreshView(OrvixGame.UpdateData.IDataChange data)
    {
        bool exhausted = Exhausted;
        BuyBtn?.Node.SetActive(!exhausted);
        if (exhausted)
        {
            LeftCountText?.SetLanguageText(LeftKey, "0");
            return;
        }
        // With 2 of 5 purchases made, row 3 is shown and the count left is 3. A gap in the keys
        // falls to the placeholders below.
        if (_config.TryGetValue(buyCounter + 1, out var row))
        {
            if (BuyCost is not null) BuyCost.Value = row.costGem.ToString(CultureInfo.InvariantCulture);
            if (BuyCount is not null) BuyCount.Value = row.energyValue.ToString(CultureInfo.InvariantCulture);
            LeftCountText?.SetLanguageText(LeftKey, (max - buyCounter).ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            if (BuyCost is not null) BuyCost.Value = "--";
            if (BuyCount is not null) BuyCount.Value = "0";
            LeftCountText?.SetLanguageText(LeftKey, "0");
        }
    }

    public void ClickBuy()
    {
        if (buyCounter >= max || buying) return;
        UIManager.Show(UIType.UIWaitServer, true);
        // Set before the routine starts, because Buy clears it in its finally block and may finish
        // at once.
        buying = true;
        StartRoutine(Buy());
        UIManager.Hide(UIType.UIWaitServer);
    }

    /// <summary>Buys at the known price while the period is current, else re-reads it.</summary>
    private IEnumerator Buy()
    {
        // The finally block also runs on each yield break, so no early exit leaves the button
        // blocked.
        try
        {
            var profile = OrvixGameManager.Instance.Profile;
            long now = profile?.ServerTimestampUTC ?? 0;
            // Both times are in the server's clock. At the exact end time the period counts as
            // over and the info is read again.
            if (now < nextRefreshTime)
            {
                if (!_config.TryGetValue(buyCounter + 1, out var row)) yield break;
                if ((profile?.items.GetItemCount(2) ?? 0) < row.costGem)
                {
                    UIManager.ShowToast(LanguageManager.GetLanguageString("Shop_Resource_insufficient") ?? "");
                    yield break;
                }
                OrvixGameManager.Instance.Shop.BuyEnergy(ctx =>
                {
                    if (!ctx.IsSuccess)
                    {
                        Log.Info("[BuyEnergy]Failed");
                        return;
                    }
                    Log.Info("[BuyEnergy]Success ");
                    GameMain.updateModelManager?.AddBaseInfoData(EnumTopInfo.Strength, row.energyValue, true, false, null);
                    Close();
                }, buyCounter + 1);
                // The routine ends without waiting for the purchase; success is handled in the
                // callback, which adds the energy and closes the window.
                yield break;
            }
            // Raised before the request so that a callback arriving at once is not overwritten.
            // The callback lowers it on failure too, or the loop below would not end.
            bool waiting = true;
            OrvixGameManager.Instance.Shop.GetEnergyBuyInfo(ctx =>
            {
                // Other replies leave the counters untouched. Even a good one buys nothing: the
                // player sees the new price and has to press again.
                if (ctx.IsSuccess && ctx.Result is ActionResultGetEnergyBuyInfoSync { energyBuyInfo: { } info })
                {
                    buyCounter = info.buyCount;
                    nextRefreshTime = info.nextRefreshTime;
                    RefreshView(null!);
                }
                waiting = false;
            });
            while (waiting) yield return null;
        }
        finally
        {
            buying = false;
        }
    }

    public void Close() => UIManager.Hide(UIType.UIBuyEnergy);
}
