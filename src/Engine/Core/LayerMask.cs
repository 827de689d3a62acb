/*
 * Keeps one static table of 32 layer names, where a name's index is also its bit in a mask, and
 * resolves names to indexes or combined masks through it.
 */
namespace Brakkon.Engine;

/// <summary>The 32 named layers and masks over them.</summary>
public struct LayerMask
{
    private static readonly string[] Names = NewNames();

    public int Value;
    public LayerMask(int value) { Value = value; }
    public static implicit operator int(LayerMask m) => m.Value;
    /// <summary>
    /// The int is taken as mask bits, not a layer index: 5 selects layers 0 and 2, not layer 5.
    /// </summary>
    public static implicit operator LayerMask(int v) => new(v);

    private static string[] NewNames()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        return n;
    }

    /// <summary>Names a layer (the game's layer table is set up at start).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }

    public static int NameToLayer(string name)
    {
        // The lowest index wins if two layers share a name; an empty name gives -1.
        for (int i = 0; i < 32; i++) if (Names[i] == name && name.Length > 0) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int l = NameToLayer(n);
            // Unknown names are skipped, since shifting by -1 would set bit 31. With the starting
            // names, "Water" and "UI" give 16 | 32 = 48.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
