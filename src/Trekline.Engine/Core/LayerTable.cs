namespace Trekline.Engine;

/// <summary>Names of the 32 layers. Look a name up once and keep the number or mask.</summary>
public sealed class LayerTable
{
    public const int Count = 32;
    public const int Everything = ~0;

    /// <summary>The engine's own layers; a game names the rest in its content's layers file.</summary>
    public static readonly string[] DefaultNames = { "Default", "Ignore Raycast", "UI" };

    private readonly string?[] names = new string?[Count];

    public LayerTable()
    {
        SetNames(DefaultNames);
    }

    public void SetNames(IReadOnlyList<string> layerNames)
    {
        if (layerNames.Count > Count) throw new ArgumentException($"At most {Count} layers can be named.");
        Array.Clear(names);
        for (int i = 0; i < layerNames.Count; i++) names[i] = string.IsNullOrEmpty(layerNames[i]) ? null : layerNames[i];
    }

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
        {
            if (names[i] == name) return i;
        }
        return -1;
    }

    public string LayerToName(int layer) => (uint)layer < Count ? names[layer] ?? "" : "";

    /// <summary>A mask with the bits of the named layers; unknown names add nothing. The names are passed on the stack: no array is made.</summary>
    public int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
