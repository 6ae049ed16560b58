/*
 * Builds the requests of the offer modules (battle passes, gifts, piggy banks, store and ordinary
 * products, activities, cards) and declares the records their replies are read into. A module
 * method makes a path under "users/" plus the escaped user id, adds keywords and hands it to the
 * inherited Send or SendCached. PATCH and POST actions go through Send and leave the cache alone.
 * Reads that are given a cache key go through SendCached, so a failed read can still answer with
 * the last good reply, under the failing code. The modules add no state of their own to the
 * inherited settings.
 */
using System.Globalization;
using Orvix.Business.Data;
using Orvix.Tool;
using Orvix.Tool.Http;

namespace Orvix.Business
{
    public class OrvixBusinessBattlePass(IAPSetting pSetting) : OrvixBusinessBase<BattleProduct>(pSetting), IOrvixBusiness
    {
        public override string productsKey => "battlePassProductIds";

        public void GetUserBattlePass(string? type, HttpEvent<BattlePassInfo[]>? onComplete)
        {
            var path = new RequestPathObject("users/" + Uid + "/battlePasses");
            path.AddKeyword("battlePassType", type);
            SendCached(HTTPMethodType.GET, path, productsKey + "-list", onComplete);
        }

        /// <summary>
        /// Same request as addValueByExchange under another name; a change to that method changes
        /// this one too.
        /// </summary>
        public void UpdateBattlePass(string? id, HttpEvent<BattlePassInfo>? onComplete) => addValueByExchange(id, onComplete);

        /// <summary>
        /// Passes an empty dictionary rather than null, so the PATCH has a body object even though
        /// the action needs no fields.
        /// </summary>
        public void addValueByExchange(string? id, HttpEvent<BattlePassInfo>? onComplete) =>
            SendBattleAction(id, "addValueByExchange", new Dictionary<string, object?>(), onComplete);

        /// <summary>
        /// The pass id goes into the path, while level and gameProductId travel in the body. For id
        /// "p1" this is a PATCH on "users/&lt;uid&gt;/battlePasses/p1" with action "receiveNormal".
        /// </summary>
        public void GetReward(string? id, int level, string? gameProductId, HttpEvent<BusinessReward>? onComplete) =>
            SendBattleAction(id, "receiveNormal", new Dictionary<string, object?> { ["level"] = level, ["gameProductId"] = gameProductId }, onComplete);

        public void GetAdditionReward(string? id, string? gameProductId, HttpEvent<BusinessReward>? onComplete) =>
            SendBattleAction(id, "receiveAddition", new Dictionary<string, object?> { ["gameProductId"] = gameProductId }, onComplete);

        /// <summary>
        /// The way out for the battle pass actions above. R is inferred from the callback, since
        /// the exchange answers with a BattlePassInfo and the rewards with a BusinessReward; a
        /// caller that passes a literal null callback has to name R itself.
        /// </summary>
        public void SendBattleAction<R>(string? id, string? action, object? body, HttpEvent<R>? onComplete)
        {
            var path = new RequestPathObject("users/" + Uid + "/battlePasses/" + Escape(id));
            path.AddKeyword("action", action);
            // The id is given a second time, unescaped, because Send checks the raw path ids; in
            // the path a null id has already become the empty text.
            Send(HTTPMethodType.PATCH, path, body, onComplete, id);
        }
    }

    public class OrvixBusinessGift(IAPSetting pSetting) : OrvixBusinessBase<GiftInfo>(pSetting), IOrvixBusiness
    {
        /// <summary>
        /// Callers cast these members to int, and Gifts sends the number as text, so the numeric
        /// values are part of the request and must not be renumbered.
        /// </summary>
        public enum GiftReturnType
        {
            dontReturnLimited = 0,
            returnLimited = 1,
        }

        public override string productsKey => "giftpackProductIds";

        /// <summary>
        /// Here the product id is a keyword and not a path segment, so it is not among the ids Send
        /// checks; the user id is the one value checked.
        /// </summary>
        public void UpdateGiftByAction(string? gameProductId, string? action, object? body, HttpEvent<GiftInfo>? onComplete)
        {
            var path = new RequestPathObject("users/" + Uid + "/gifts");
            path.AddKeyword("action", action);
            path.AddKeyword("gameProductId", gameProductId);
            Send(HTTPMethodType.POST, path, body, onComplete);
        }

        public void MarkDisplay(string? gameProductId, HttpEvent<GiftInfo>? onComplete) =>
            UpdateGiftByAction(gameProductId, "display", new Dictionary<string, object?>(), onComplete);

        /// <summary>
        /// The null cache key makes Gifts use Send, so a failed call brings no earlier reply back.
        /// </summary>
        public void GetInfos(string?[]? ids, string? giftType, string? giftSubType, int returnLimited, HttpEvent<GiftInfo[]>? onComplete) =>
            Gifts(ids, giftType, giftSubType, returnLimited, null, onComplete);

        /// <summary>
        /// The types are part of the cache key, so lists of different types are kept apart: "push"
        /// and "level" give "giftpackProductIds-list-push-level". A null type adds nothing between
        /// the dashes.
        /// </summary>
        public void GetList(string? giftType, string? giftSubType, int returnLimited, HttpEvent<GiftInfo[]>? onComplete) =>
            Gifts(null, giftType, giftSubType, returnLimited, productsKey + "-list-" + giftType + "-" + giftSubType, onComplete);

        /// <summary>
        /// Kept for callers without the flag; it behaves as the longer overload called with 1.
        /// </summary>
        [Obsolete("Pass returnLimited.")]
        public void GetList(string? giftType, string? giftSubType, HttpEvent<GiftInfo[]>? onComplete) =>
            GetList(giftType, giftSubType, (int)GiftReturnType.returnLimited, onComplete);

        /// <summary>
        /// The id list itself is part of the key, as JSON, so another selection has its own kept
        /// reply. Null ids count as an empty list here and share its key. Order matters: a,b and
        /// b,a are two entries.
        /// </summary>
        public void GetInfos(string?[]? ids, HttpEvent<GiftInfo[]>? onComplete) =>
            Gifts(ids, null, null, (int)GiftReturnType.returnLimited, productsKey + "-listInfos-" + DataConvert.ToJson(ids ?? []), onComplete);

        /// <summary>
        /// Common end of the gift reads. The cache key decides the route: null sends a plain read,
        /// anything else a read whose last good reply is kept.
        /// </summary>
        private void Gifts(string?[]? ids, string? giftType, string? giftSubType, int returnLimited, string? cacheKey, HttpEvent<GiftInfo[]>? onComplete)
        {
            var path = new RequestPathObject("users/" + Uid + "/gifts");
            path.AddArray("gameProductIds", ids, ",");
            path.AddKeyword("giftType", giftType);
            path.AddKeyword("giftSubType", giftSubType);
            // The invariant culture keeps the number's text the same on every device; a culture
            // may bring its own minus sign.
            path.AddKeyword("returnLimited", returnLimited.ToString(CultureInfo.InvariantCulture));
            if (cacheKey is null) Send(HTTPMethodType.GET, path, null, onComplete);
            else SendCached(HTTPMethodType.GET, path, cacheKey, onComplete);
        }
    }

    public class OrvixBusinessPiggyBank(IAPSetting pSetting) : OrvixBusinessBase<PiggyBankProduct>(pSetting), IOrvixBusiness
    {
        public override string productsKey => "piggyBankProductIds";

        /// <summary>
        /// Answers with the PiggyBankInfo records, which hold the bank's values and its product.
        /// The inherited GetProducts asks another path and answers with bare PiggyBankProduct
        /// records.
        /// </summary>
        public void GetInfos(HttpEvent<PiggyBankInfo[]>? onComplete) =>
            SendCached(HTTPMethodType.GET, new RequestPathObject("users/" + Uid + "/piggyBanks"), productsKey + "-listInfos", onComplete);
    }

    public class OrvixBusinessStore(IAPSetting pSetting) : OrvixBusinessBase<StoreInfo>(pSetting), IOrvixBusiness
    {
        public override string productsKey => "storeProductIds";

        /// <summary>
        /// Null ids turn into "all" in GetProducts, so this asks for the whole store. The fourth
        /// argument selects the protected generic overload, which keeps the reply under
        /// "storeProductIds-list"; the public three-argument one does not cache.
        /// </summary>
        public void GetList(HttpEvent<StoreInfo[]>? onComplete) => GetProducts(null, true, onComplete, productsKey + "-list");
    }

    public class OrvixBusinessOrdinary(IAPSetting pSetting) : OrvixBusinessBase<OrdinaryInfo>(pSetting), IOrvixBusiness
    {
        public override string productsKey => "ordinaryProductIds";

        /// <summary>
        /// Works as the store list does, with "ordinaryProductIds" as both the query keyword and
        /// the start of the cache key.
        /// </summary>
        public void GetList(HttpEvent<OrdinaryInfo[]>? onComplete) => GetProducts(null, true, onComplete, productsKey + "-list");
    }

    public class OrvixBusinessActivity(IAPSetting pSetting) : OrvixBusinessBase<GameProductItem>(pSetting), IOrvixBusiness
    {
        public override string productsKey => "ActivityProductIds";

        /// <summary>
        /// The currency comes from the purchase manager at the time of the call and is the empty
        /// text when that fails, so the read still goes out. The reply is kept per activity: id
        /// "a1" uses the key "Activity-a1".
        /// </summary>
        public void GetActivity(string? activityId, int dayIndex, HttpEvent<ActivityInfo>? onComplete)
        {
            var path = new RequestPathObject("users/" + Uid + "/activities/" + Escape(activityId));
            path.AddKeyword("currency", DefaultCurrency());
            path.AddKeyword("dayIndex", dayIndex.ToString(CultureInfo.InvariantCulture));
            SendCached(HTTPMethodType.GET, path, "Activity-" + activityId, onComplete, activityId);
        }

        /// <summary>
        /// Sends the same action as ReceiveProgressAward below; the two differ in the field beside
        /// level, dayIndex here and currency there. The level is text, while ActivityLevel.level is
        /// an int, so callers convert it.
        /// </summary>
        public void GetLevelReward(string? activityId, string? level, int dayIndex, HttpEvent<BusinessReward>? onComplete) =>
            ReceiveProgressRewardByField(activityId, new Dictionary<string, object?> { ["level"] = level, ["dayIndex"] = dayIndex }, onComplete);

        public void ReceiveProgressAward(string? activityId, string? level, string? currency, HttpEvent<BusinessReward>? onComplete) =>
            ReceiveProgressRewardByField(activityId, new Dictionary<string, object?> { ["level"] = level, ["currency"] = currency }, onComplete);

        /// <summary>
        /// The action text is the name of the enum member, so renaming that member would change
        /// what is sent.
        /// </summary>
        public void GetTaskReward(string? activityId, int dayIndex, string? taskId, HttpEvent<BusinessReward>? onComplete) =>
            SendActivityAction(activityId, new Dictionary<string, object?> { ["dayIndex"] = dayIndex, ["taskId"] = taskId },
                ActivityRwardActionType.receiveTaskAward.ToString(), onComplete);

        /// <summary>
        /// Answers with an ActivityInfo and not a reward. That reply goes through Send, so the copy
        /// kept by GetActivity stays as it was until the next good read.
        /// </summary>
        public void UpdateActivityExchange(string? activityId, string? exchangeId, int dayIndex, HttpEvent<ActivityInfo>? onComplete) =>
            SendActivityAction(activityId, new Dictionary<string, object?> { ["exchangeId"] = exchangeId, ["dayIndex"] = dayIndex },
                ActivityRwardActionType.activityExchange.ToString(), onComplete);

        /// <summary>
        /// Fixes the action to receiveProgressAward and passes the fields on as the body; the way
        /// from here is ReceiveRewardByField, then SendActivityAction.
        /// </summary>
        public void ReceiveProgressRewardByField<R>(string? activityId, IDictionary<string, object?>? fields, HttpEvent<R>? onComplete) =>
            ReceiveRewardByField(activityId, ActivityRwardActionType.receiveProgressAward.ToString(), fields, onComplete);

        /// <summary>
        /// Mind the argument order: action comes before the fields here, but after the body in
        /// SendActivityAction.
        /// </summary>
        public void ReceiveRewardByField<R>(string? activityId, string? action, IDictionary<string, object?>? fields, HttpEvent<R>? onComplete) =>
            SendActivityAction(activityId, fields, action, onComplete);

        /// <summary>
        /// The activity actions above all end here, as a PATCH on the activity's own path with the
        /// action as a keyword. The body may be any object, which lets callers add fields without a
        /// new method.
        /// </summary>
        public void SendActivityAction<R>(string? activityId, object? body, string? action, HttpEvent<R>? onComplete)
        {
            var path = new RequestPathObject("users/" + Uid + "/activities/" + Escape(activityId));
            path.AddKeyword("action", action);
            Send(HTTPMethodType.PATCH, path, body, onComplete, activityId);
        }
    }

    public class OrvixBusinessCard(IAPSetting pSetting) : OrvixBusinessBase<OrvixBusinessCard>(pSetting), IOrvixBusiness
    {
        public override string productsKey => "CardProductIds";

        /// <summary>
        /// Uses Send, so cards are not cached and a failed read has no earlier list to offer.
        /// </summary>
        public void GetCardsFromType(string? cardType, HttpEvent<CardInfo[]>? onComplete)
        {
            var path = new RequestPathObject("users/" + Uid + "/cards");
            path.AddKeyword("cardType", cardType);
            Send(HTTPMethodType.GET, path, null, onComplete);
        }

        public void ReceiveNormalCardAction(string? cardId, int round, HttpEvent<UpdateCardAction>? onComplete) =>
            UpdateCardAction(cardId, round, "receiveNormal", onComplete);

        /// <summary>
        /// The name is used twice: as a type it means the reply record in Orvix.Business.Data, as a
        /// call it means this method. The card id goes into the path and the round into the body.
        /// </summary>
        public void UpdateCardAction(string? cardId, int round, string? action, HttpEvent<UpdateCardAction>? onComplete)
        {
            var path = new RequestPathObject("users/" + Uid + "/cards/" + Escape(cardId));
            path.AddKeyword("action", action);
            Send(HTTPMethodType.PATCH, path, new Dictionary<string, object?> { ["round"] = round }, onComplete, cardId);
        }
    }
}

namespace Orvix.Business.GiftType
{
    /// <summary>
    /// The gift methods take type and subtype as strings, so a value of these enums has to be
    /// turned into text before it can be passed.
    /// </summary>
    public enum GiftTypes { period = 0, activity = 1, push = 2, progress = 3 }

    public enum SubTypePeriod { daily = 0, weekly = 1, monthly = 2 }

    public enum SubTypePush { level = 0, chapter = 1, login = 2, newPlayer = 3 }

    public enum SubTypeProgress { progressChapter = 0 }
}

namespace Orvix.Business.Data
{
    /// <summary>
    /// Arrays of this record are written to the cache as JSON and rebuilt from it, so a changed
    /// shape also meets files saved with the old one. The nesting is levels, then passes, then
    /// items; any of these arrays may be null and needs a check before a loop.
    /// </summary>
    public class BattlePassInfo : BusinessModuleDataBase
    {
        public string? battlePassId;
        public string? battlePassType;
        public int nextLevelGems;
        public long startTime;
        public long endTime;
        public long countdownUntil;
        public long currentValue;
        public long maxValue;
        public int currentLevel;
        public bool purchased;
        public string[]? purchaseGameProductIds;
        public BattlePassAddition[]? additionLevel;
        public BattleLevel[]? levels;
        public BattleProduct[]? gameProducts;

        public class BattleLevel : SubDataBase
        {
            public int level;
            public string? type;
            public long startValue;
            public long levelValue;
            public long levelMaxValue;
            public PassItem[]? passes;

            public class PassItem : SubDataBase
            {
                public string? type;
                public bool receivable;
                public bool received;
                public GameItem[]? items;
                public string? gameProductId;
            }
        }
    }

    /// <summary>
    /// The counters are plain data: nothing here works out canReceiveNums from the others, so they
    /// stay as filled in.
    /// </summary>
    public class BattlePassAddition : SubDataBase
    {
        public string? gameProductId;
        public int triggerPerValue;
        public int maxTriggerNums;
        public int triggerTimes;
        public int receiveTimes;
        public int canReceiveNums;
        public GameItem[]? items;
    }

    /// <summary>
    /// Adds no fields, but gives the battle pass module its own type argument, so GetProducts
    /// answers with BattleProduct records.
    /// </summary>
    public class BattleProduct : GameProductItem
    {
    }

    public class GiftInfo : BusinessModuleDataBase
    {
        public int priority;
        public string? giftType;
        public string? giftSubType;
        public long startTime;
        public long endTime;
        public long refreshTime;
        public long durationSecond;
        public GiftProduct? gameProduct;
    }

    public class GiftProduct : GameProductItem
    {
        public int chapterNum;
    }

    public class GiftItem : GameItem
    {
    }

    public class PiggyBankInfo : BusinessModuleDataBase
    {
        public string? piggyBankId;
        public string? status;
        public long initValue;
        public long maxValue;
        public long currentValue;
        public long baseValue;
        public long createTime;
        public long endTime;
        public bool purchasable;
        public int round;
        public PiggyBankItem[]? items;
        public PiggyBankProduct? gameProduct;
    }

    public class PiggyBankItem : GameItem
    {
    }

    public class PiggyBankProduct : GameProductItem
    {
    }

    /// <summary>
    /// The store list consists of these wrappers, not of products; the product sits one step down
    /// and may be null.
    /// </summary>
    public class StoreInfo : BusinessModuleDataBase
    {
        public StoreProduct? gameProduct;
    }

    public class StoreProduct : GameProductItem
    {
    }

    public class OrdinaryInfo : BusinessModuleDataBase
    {
        public OrdinaryProduct? gameProduct;
    }

    public class OrdinaryProduct : GameProductItem
    {
    }

    public class ActivityInfo : BusinessModuleDataBase
    {
        public string? activityId;
        public string? activityName;
        public string? activityType;
        public long startTime;
        public long endTime;
        public int currentActivityValue;
        /// <summary>
        /// Held as text, while ActivityLevel.activityPayValue is a float, so comparing the two
        /// needs a parse first.
        /// </summary>
        public string? currentTotalPayValue;
        public ActivityLevel[]? activityLevels;
        public ActivityExchange[]? activityExchanges;
        public ActivityTaskGroup[]? taskGroups;
    }

    public class ActivityLevel : SubDataBase
    {
        public int level;
        public int activityValue;
        public float activityPayValue;
        public long receivedTime;
        public bool receivable;
        public bool received;
        public GameItem[]? targetItems;
    }

    public class ActivityExchange : SubDataBase
    {
        public string? exchangeId;
        public int maxCount;
        public int currentCount;
        public long exchangedTime;
        public GameItem[]? sourceItems;
        public GameItem[]? targetItems;
    }

    /// <summary>
    /// GetTaskReward needs both a dayIndex and a taskId. The day is held here and the id on the
    /// task, so code that walks the tasks has to carry the group's day along.
    /// </summary>
    public class ActivityTaskGroup : SubDataBase
    {
        public int dayIndex;
        public long startTime;
        public long endTime;
        public ActivityTask[]? tasks;
    }

    public class ActivityTask : SubDataBase
    {
        public string? taskId;
        public string? source;
        public int sourceValue;
        public int activityValue;
        public int currentSourceValue;
        public long receivedTime;
        public bool receivable;
        public bool received;
        public GameItem[]? awards;
    }

    /// <summary>
    /// Supplies the cardId and round that ReceiveNormalCardAction takes.
    /// </summary>
    public class CardInfo : BusinessModuleDataBase
    {
        public string? cardId;
        public int priority;
        public string? cardType;
        public string? cardSubType;
        public int round;
        public bool purchased;
        public long endTime;
        public GameItem[]? items;
        public GameAttributes[]? attributes;
        public GameItem[]? dailyRewards;
        public GameItem[]? unreceivedRewards;
        public CardProduct? gameProduct;
    }

    public class CardProduct : GameProductItem
    {
    }

    /// <summary>
    /// Reply of the card actions. Both the dictionary and its values may be null.
    /// </summary>
    public class UpdateCardAction : SubDataBase
    {
        public Dictionary<string, string?>? uiFields;
        public GameItem[]? items;
    }
}
