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
