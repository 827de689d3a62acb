using Brakkon.KTPlugins.Billing;

namespace Brakkon.KTPlugins.Billing
{
    public enum KTPurchaseType { NONE = 0, CONSUMABLE = 1, NON_CONSUMABLE = 2, SUBSCRIPTION = 3 }

    // Stand-in: the billing facade's start. The store issue replaces this file.
    public static class KTIAPManager
    {
        public static Dictionary<string, KTPurchaseType>? Products { get; private set; }
        public static int InitializeCount { get; private set; }

        public static void Initialize(Dictionary<string, KTPurchaseType> products, Action<bool>? callback)
        {
            Products = products;
            InitializeCount++;
            callback?.Invoke(true);
        }

        internal static void ResetForTests()
        {
            Products = null;
            InitializeCount = 0;
        }
    }
}

namespace Brakkon
{
    // Stand-in: one entry of the store product list.
    public sealed class StoreProduct
    {
        public string Name = "";
        public KTPurchaseType puchaseType;
    }

    // Stand-in: the game's purchase manager as the first scene starts it. The store issue replaces this file.
    public sealed class IAPManager : Behaviour
    {
        private static IAPManager? _instance;

        public static IAPManager Instance
        {
            get
            {
                if (_instance == null)
                {
                    var go = new GameObject("IAPManager");
                    DontDestroyOnLoad(go);
                    _instance = go.AddComponent<IAPManager>();
                }
                return _instance;
            }
        }

        public List<StoreProduct>? products;

        // Stand-in of the purchase entry the offer popups call: a purchase is noted and waits for
        // an answer (a test, or the store's billing layer), which grants nothing here but raises
        // the purchase-complete event; prices read "BUY" until the store reports them.

        /// <summary>Raised after a purchase is granted; screens join while shown.</summary>
        public static event Action? OnPurcahseComplete;

        /// <summary>The store's localised prices by product id, as reported.</summary>
        public static readonly Dictionary<string, string> Prices = new(StringComparer.Ordinal);

        /// <summary>Purchases started since start: product and kind.</summary>
        public static readonly List<(string ProductId, KTPurchaseType Type)> Started = new();

        public void PurchaseIAPItem(string productId, KTPurchaseType purchaseType, string developerPayload)
        {
            Started.Add((productId ?? "", purchaseType));
            Debug.Log("IAP: purchase of " + productId + " started; the store's billing answers it");
        }

        /// <summary>The product's localised price, "BUY" when the store has not reported one.</summary>
        public string GetIAPPrice(string productId) => Prices.TryGetValue(productId ?? "", out string? p) && p.Length > 0 ? p : "BUY";

        /// <summary>A purchase answered as granted: the purchase-complete event.</summary>
        public static void CompletePurchase()
        {
            Action? e = OnPurcahseComplete;
            if (e is null) return;
            foreach (Delegate d in e.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception x) { Debug.LogError("IAP: a purchase-complete listener failed: " + x.Message); }
            }
        }

        public static int PurchaseListeners => OnPurcahseComplete?.GetInvocationList().Length ?? 0;

        /// <summary>Loads the store product list; true when there is one.</summary>
        public bool Init()
        {
            products ??= new List<StoreProduct>
            {
                new() { Name = "com.plumo.tinybrakkondash.coinpack1", puchaseType = KTPurchaseType.CONSUMABLE },
                new() { Name = "com.plumo.tinybrakkondash.noads", puchaseType = KTPurchaseType.NON_CONSUMABLE },
            };
            return products.Count > 0;
        }
    }
}
