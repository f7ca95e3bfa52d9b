namespace SnapLoop.Platform.Core;

/// <summary>Layer names and masks. The first eight are the engine's; the game registers its own names.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    private static readonly string?[] Names = new string?[32];
    private static readonly Lock Gate = new();

    static Layers()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[8] = "ground";
        Names[9] = "Transparent";
    }

    /// <summary>Names a layer; naming the same layer the same way twice is fine.</summary>
    public static void Register(int layer, string name)
    {
        lock (Gate)
        {
            if (Names[layer] is { } existing && existing != name)
            {
                throw new InvalidOperationException($"Layer {layer} is already named '{existing}'.");
            }

            Names[layer] = name;
        }
    }

    /// <summary>-1 for a name no layer has.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            if (Names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? string.Empty : string.Empty;

    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0)
            {
                mask |= 1 << l;
            }
        }

        return mask;
    }
}
