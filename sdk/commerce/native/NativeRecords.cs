/*
 * Defines the messages read from the store library, the price helpers and the senders that wait
 * for replies. A sender receives its SeqKey when it is created, and callers then subscribe to
 * onComplete. When the reply arrives, FromResponse must run first to copy it into the sender's
 * fields, and Call then passes those fields to the subscribers. A message's data is JSON inside
 * JSON, so the sender decodes it in a separate step.
 */
using Orvix.Tool;

namespace Orvix.Business
{
    /// <summary>One message of the store library: "data" holds JSON text of its own.</summary>
    public class NativeBaseResponse
    {
        public int code;
        public string? eventName;
        public string? seqId;
        public string? error;
        public string? data;

        // The data stays out of the text form: it carries receipts and tokens.
        public override string ToString() => $"NativeBaseResponse(eventName={eventName}, seqId={seqId}, code={code}, error={error})";
    }
}

namespace Orvix.Business.Native
{
    public class NativeProductDetails
    {
        public string? productId;
        public string? productType;
        public string? name;
        public string? description;
        public string? title;
        public string? priceCurrencyCode;
        public string? formattedPrice;
        /// <summary>
        /// Kept as text because its unit depends on the adapter: IAPAndroidNative divides the
        /// number by a million, while IAPEditor writes whole units such as "0.01".
        /// </summary>
        public string? priceAmountMicros;
        public string? countryCode;
    }

    public class NativePurchaseJson : NativeProductDetails
    {
        public bool storeKitV2;
        public bool isAcknowledged;
        public string? purchaseState;
        public string? customData;
        public string? orderId;
        public string? purchaseToken;
        public string? developerPayload;
        public string? signature;
        public string? originalJson;
    }

    /// <summary>Declared with the purchase records; not used.</summary>
    public class NativePurchaseResponse : NativePurchaseJson
    {
    }

    /// <summary>
    /// Code 0 means success, but data may be null even then, as in the default answers of
    /// IAPNativeBase.
    /// </summary>
    public delegate void IAPNativeEvent<T>(int code, T? data, string? error);

    /// <summary>Decimal prices as the store gives them, without trailing zeros ("5", not "5.00").</summary>
    public static class Prices
    {
        public const decimal MicrosPerUnit = 1_000_000m;

        /// <summary>
        /// Decimal keeps trailing zeros as part of its scale, and dividing by a one with many
        /// decimals drops them: 4.990000 becomes 4.99. The amount itself does not change.
        /// </summary>
        public static decimal Normalize(decimal value) => value / 1.000000000000000000000000000000000m;

        /// <summary>
        /// The invariant culture makes "." the decimal point whatever the device language is, so
        /// "1,234.5" reads as 1234.5. Null or unreadable text returns false with value 0.
        /// </summary>
        public static bool TryParse(string? text, out decimal value) =>
            decimal.TryParse(text, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}

namespace Orvix.Business.Sender
{
    using Orvix.Business.Native;

    /// <summary>A request to the store library waiting for its reply, paired with it by the sequence key.</summary>
    public interface INativeSender
    {
        string? SeqKey { get; }
        bool IsDone { get; }
        void FromResponse(NativeBaseResponse? response);
        void Update();
        void Call();
    }

    public abstract class NativeSenderBase : INativeSender
    {
        public delegate void SenderCompleteEvent<T>(int code, T? data, string? message);

        private static int seqIndex = 1;

        static NativeSenderBase()
        {
        }

        protected NativeSenderBase()
        {
            // Increment returns the new value, so subtracting 1 gives the first sender index 1.
            // Being atomic, it never gives two threads the same index.
            int index = Interlocked.Increment(ref seqIndex) - 1;
            // The index separates senders created within the same tick, and the ticks separate
            // them from keys of an earlier run, where the index also began at 1.
            SeqKey = string.Format("{0}_{1}", DateTime.UtcNow.Ticks, index);
        }

        public string? SeqKey { get; set; }

        public bool IsDone { get; set; }

        public virtual void Update() { }

        public abstract void Call();

        public abstract void FromResponse(NativeBaseResponse? response);
    }

    public class NativeSenderType<T> : NativeSenderBase
    {
        public event SenderCompleteEvent<T>? onComplete;
        public int code;
        public T? data;
        public string? message;

        public override void FromResponse(NativeBaseResponse? response)
        {
            if (response is null)
            {
                // Data is left at its default, so the subscribers of a new sender receive -1, no
                // data and this message.
                code = -1;
                message = "DataConvert failed. response = null";
                return;
            }
            code = response.code;
            data = DataConvert.FromJson<T>(response.data);
            message = response.error;
        }

        public override void Call()
        {
            try
            {
                // An exception from a subscriber is logged here and does not reach the bridge's
                // message handling.
                onComplete?.Invoke(code, data, message);
            }
            catch (Exception ex)
            {
                Zarvo.Log.Exception(ex);
            }
        }
    }

    public class ConsumeProductSender : NativeSenderType<string>
    {
    }

    public class QueryPurchasesSender : NativeSenderType<string>
    {
    }

    /// <summary>Declared; never created.</summary>
    public class QueryPurchasesAsyncSender : NativeSenderType<string>
    {
    }

    public class RestorePurchasesSender : NativeSenderType<string>
    {
    }

    public class QueryProductDetailsSender : NativeSenderType<NativeProductDetails[]>
    {
    }
}
