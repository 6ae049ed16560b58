namespace Orvix.Business
{
    /// <summary>The purchase settings: the order-validation server and the user the orders belong to.</summary>
    public class IAPSetting
    {
        public string serverUrl = "";
        public string userId = "";
    }

    /// <summary>What the SDK start-up needs of the purchase manager.</summary>
    public interface IIAPManager
    {
        /// <summary>The settings in force, set by <see cref="InitIAP"/>; none before.</summary>
        IAPSetting? Setting { get; }

        /// <summary>Starts the manager with its settings and store products, with the platform's store; acts on the first call only.</summary>
        void InitIAP(IAPSetting setting, List<Native.ProductBase> products);
    }

    /// <summary>
    /// Where the SDK start-up finds the purchase manager: the purchase module installs a provider of its instance.
    /// Without one, purchases are not started.
    /// </summary>
    public static class IAPManagerAccess
    {
        public static Func<IIAPManager>? Provider { get; set; }

        public static IIAPManager? Instance => Provider?.Invoke();
    }
}

namespace Orvix.Business.Native
{
    public enum ProductType
    {
        Consumable = 0,
        NonConsumable = 1,
        Subscription = 2,
        AutoSubscription = 3,
    }

    /// <summary>A configured store product.</summary>
    public class ProductBase
    {
        public string? id;
        public ProductType type;
    }
}
