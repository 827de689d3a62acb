namespace Brakkon;

/// <summary>The festival in force; its number is stored in the festival configuration.</summary>
public enum Festival
{
    None = 0, IndependenceDay = 1, Janmasthami = 2, Ganesha = 3, Santa = 4, RepublicDay = 5, ValentinesDay = 6,
    Diwali = 7, Dussehra = 8, SpecialEvent = 9, Holi = 10,
}
