namespace Brakkon;

/// <summary>
/// The row of the text table that goes with a count, as the player's language says it. Each
/// counted text has a row for one and a row for many; Arabic also has one for its small counts
/// (two to ten, and 103 to 110 and so on, take the plural noun; eleven to ninety-nine and the hundreds the singular, which its many row holds).
/// A missing row gives way to the many row.
/// </summary>
public static class CountText
{
    /// <summary>The label id for <paramref name="count"/>: <paramref name="oneId"/>, <paramref name="fewId"/> or <paramref name="manyId"/>.</summary>
    public static string IdFor(int count, string oneId, string fewId, string manyId)
    {
        string id = Category(count, Globals.CurrentLanguage) switch
        {
            1 => oneId,
            2 => fewId,
            _ => manyId,
        };
        return id == manyId || Globals.GetText(id, false).Length > 0 ? id : manyId;
    }

    // 1: one, 2: few, 3: many
    private static int Category(int count, int language)
    {
        if (count == 1) return 1;
        if (language == (int)LanguageSelectionType.Arabic && (count == 2 || count % 100 is >= 3 and <= 10)) return 2;
        return 3;
    }
}
