using System.Collections.Concurrent;
using Orvix.Business.Data;
using Zarvo;

namespace Orvix.Business.Cache
{
    /// <summary>The offer cache: an in-memory map and one file per key under "/IAPCache". One per process.</summary>
    public class IAPCahceManager
    {
        private static IAPCahceManager? instance;
        private static readonly Lock instanceLock = new();

        public class SaveCacheObject
        {
            public string? path;
            public string? json;
        }

        public string? CachePath;
        public bool inited;
        public readonly ConcurrentDictionary<string, string> cacheData = new();
        public readonly ConcurrentQueue<SaveCacheObject> saveList = new();
        public Task? taskThread;

        static IAPCahceManager()
        {
            // A reset runtime starts over as a new process would, on its own data folder.
            Runtime.Resetting += () =>
            {
                lock (instanceLock) instance = null;
            };
        }

        public static IAPCahceManager Instance
        {
            get
            {
                lock (instanceLock) return instance ??= new IAPCahceManager();
            }
        }

        public void Init()
        {
            if (inited) return;
            inited = true;
            CachePath = App.PersistentDataPath + "/IAPCache";
            try
            {
                if (!Directory.Exists(CachePath)) Directory.CreateDirectory(CachePath);
            }
            catch (Exception ex)
            {
                IAPLog.LogError(ex);
            }
        }
    }
}

namespace Orvix.Business
{
    /// <summary>Marks the offer modules.</summary>
    public interface IOrvixBusiness
    {
    }

    /// <summary>The static call-and-cache operations the offer modules share.</summary>
    public class BusinessBase
    {
    }

    /// <summary>An offer module over its product record <typeparamref name="T"/>, on the purchase settings it is given.</summary>
    public abstract class OrvixBusinessBase<T> : BusinessBase
    {
        public IAPSetting Setting;

        protected OrvixBusinessBase(IAPSetting pSetting)
        {
            Setting = pSetting;
        }

        /// <summary>The query key of the module's game-product list; it also starts the module's cache keys.</summary>
        public abstract string productsKey { get; }
    }

    public class OrvixBusinessBattlePass(IAPSetting pSetting) : OrvixBusinessBase<BattleProduct>(pSetting), IOrvixBusiness
    {
        public override string productsKey => "battlePassProductIds";
    }

    public class OrvixBusinessGift(IAPSetting pSetting) : OrvixBusinessBase<GiftInfo>(pSetting), IOrvixBusiness
    {
        public override string productsKey => "giftpackProductIds";
    }

    public class OrvixBusinessPiggyBank(IAPSetting pSetting) : OrvixBusinessBase<PiggyBankProduct>(pSetting), IOrvixBusiness
    {
        public override string productsKey => "piggyBankProductIds";
    }

    public class OrvixBusinessStore(IAPSetting pSetting) : OrvixBusinessBase<StoreInfo>(pSetting), IOrvixBusiness
    {
        public override string productsKey => "storeProductIds";
    }

    public class OrvixBusinessOrdinary(IAPSetting pSetting) : OrvixBusinessBase<OrdinaryInfo>(pSetting), IOrvixBusiness
    {
        public override string productsKey => "ordinaryProductIds";
    }

    public class OrvixBusinessActivity(IAPSetting pSetting) : OrvixBusinessBase<GameProductItem>(pSetting), IOrvixBusiness
    {
        public override string productsKey => "ActivityProductIds";
    }

    public class OrvixBusinessCard(IAPSetting pSetting) : OrvixBusinessBase<OrvixBusinessCard>(pSetting), IOrvixBusiness
    {
        public override string productsKey => "CardProductIds";
    }
}

namespace Orvix.Business.Data
{
    public class BattleProduct : GameProductItem
    {
    }

    public class PiggyBankProduct : GameProductItem
    {
    }

    public class GiftInfo : BusinessModuleDataBase
    {
    }

    public class StoreInfo : BusinessModuleDataBase
    {
    }

    public class OrdinaryInfo : BusinessModuleDataBase
    {
    }
}
