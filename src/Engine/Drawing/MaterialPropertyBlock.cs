namespace LoopQuest.Engine;

/// <summary>
/// Shader values for one renderer, set without touching any shared material. The sprite shader reads
/// <see cref="GrayscaleAmount"/> ("_GrayscaleAmount", 0 = colours, 1 = grey); other names are kept and
/// read back but not drawn.
/// </summary>
public sealed class MaterialPropertyBlock
{
    /// <summary>Name of the sprite shader's grey-scale amount.</summary>
    public const string GrayscaleAmount = "_GrayscaleAmount";

    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture> textures = new(StringComparer.Ordinal);

    public bool IsEmpty => floats.Count == 0 && colors.Count == 0 && textures.Count == 0;

    public void SetFloat(string name, float value) => floats[name] = value;
    public void SetColor(string name, Color value) => colors[name] = value;
    public void SetTexture(string name, Texture value) => textures[name] = value;

    /// <summary>The value, or 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>The value, or opaque white when it was never set.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.White;
    public Texture? GetTexture(string name) => textures.TryGetValue(name, out var v) ? v : null;
    public bool HasFloat(string name) => floats.ContainsKey(name);

    public void Clear()
    {
        floats.Clear();
        colors.Clear();
        textures.Clear();
    }

    /// <summary>Makes <paramref name="target"/> hold exactly this block's values.</summary>
    public void CopyTo(MaterialPropertyBlock target)
    {
        if (ReferenceEquals(target, this)) return;
        target.Clear();
        foreach (var kv in floats) target.floats[kv.Key] = kv.Value;
        foreach (var kv in colors) target.colors[kv.Key] = kv.Value;
        foreach (var kv in textures) target.textures[kv.Key] = kv.Value;
    }
}
