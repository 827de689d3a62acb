namespace Brakkon;

// Stand-in: the store screen's customisation list, which prices the characters. The store
// issue replaces this file with the real screen component.
public sealed class StoreData
{
    public static StoreData? instance;
    public CustomizationData?[] customizationData = new CustomizationData?[24];

    public sealed class CustomizationData
    {
        public int price;
    }
}
