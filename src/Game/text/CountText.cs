namespace Brakkon;

/// <summary>
/// The row of the text table that goes with a count, as the player's language says it. Each
/// counted text has a row for one and a row for many; Arabic also has one for two (the dual) and one
/// for its small counts (three to ten, and 103 to 110 and so on, take the plural noun; eleven to
/// ninety-nine and the hundreds the singular, which its many row holds).
/// A missing row gives way to the next row that is there: two to few, few to many, one to many.
/// </summary>
public static class CountText
{
    /// <summary>The label id for <paramref name="count"/>: <paramref name="oneId"/>, <paramref name="twoId"/>, <paramref name="fewId"/> or <paramref name="manyId"/>.</summary>
    public static string IdFor(int count, string oneId, string twoId, string fewId, string manyId)
    {
        switch (Category(count, Globals.CurrentLanguage))
        {
            case Form.One: return Present(oneId) ? oneId : manyId;
            case Form.Two: return Present(twoId) ? twoId : Present(fewId) ? fewId : manyId;
            case Form.Few: return Present(fewId) ? fewId : manyId;
            default: return manyId;
        }
    }

    /// <summary>
    /// The row of a name written after a count ("500 Coins", "1 Coin", "3 Shields"): the rows "_one",
    /// "_two", "_few" and "_many" of the name where the table has them (two gives way to few, few to
    /// many), else the name's own row, which is both the one form of a name that is singular ("Shield")
    /// and the many form of one that is plural ("Coins").
    /// </summary>
    public static string NameFor(int count, string nameId)
    {
        string? id = Category(count, Globals.CurrentLanguage) switch
        {
            Form.One => First(nameId + "_one"),
            Form.Two => First(nameId + "_two") ?? First(nameId + "_few") ?? First(nameId + "_many"),
            Form.Few => First(nameId + "_few") ?? First(nameId + "_many"),
            _ => First(nameId + "_many"),
        };
        return id ?? nameId;
    }

    private static string? First(string id) => Present(id) ? id : null;

    private static bool Present(string id) => Globals.GetText(id, false).Length > 0;

    private enum Form { One, Two, Few, Many }

    private static Form Category(int count, int language)
    {
        if (count == 1) return Form.One;
        if (language != (int)LanguageSelectionType.Arabic) return Form.Many;
        if (count == 2) return Form.Two;
        return count % 100 is >= 3 and <= 10 ? Form.Few : Form.Many;
    }
}
