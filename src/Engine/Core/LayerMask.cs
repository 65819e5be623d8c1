/*
 * Keeps one static table of names for layers 0 to 31, locked on each read and write, and packs
 * sets of layers into an int whose bit n stands for layer n.
 */
namespace Engine;

/// <summary>Layer names (32 layers) and masks of layers.</summary>
public readonly record struct LayerMask(int Value)
{
    private static readonly string[] Names = new string[32];

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>Gives a name to a layer index (8 and up are free for the game).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (Names) Names[layer] = name;
    }

    public static int NameToLayer(string name)
    {
        // The lowest index wins when layers share a name; -1 means no match.
        lock (Names) return Array.IndexOf(Names, name);
    }

    public static string LayerToName(int layer)
    {
        if (layer is < 0 or > 31) return "";
        lock (Names) return Names[layer] ?? "";
    }

    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            // Unknown names are skipped; with the initial names, "Default" and "UI" give 1 | 32 =
            // 33.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>
    /// Without the range check, layer 32 would test bit 0, since an int shift uses only the count's
    /// low five bits.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and <= 31 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
}
