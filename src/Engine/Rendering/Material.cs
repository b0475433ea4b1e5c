using System.Numerics;

namespace VoxelEngine;

/// <summary>
/// Shader families the renderer knows: "Voxel" (cel look: "_Color" lit, "_SColor" shadow), "Lit", "Unlit",
/// "Sky" ("_Color" top, "_SColor" bottom gradient), "Line" ("_TintColor", "_MainTex").
/// </summary>
public sealed class Material : Asset
{
    readonly Dictionary<string, Color> colors = [];
    readonly Dictionary<string, float> floats = [];
    readonly Dictionary<string, Texture2D?> textures = [];
    readonly Dictionary<string, Vector2> textureScales = [];

    public string Shader { get; set; }
    /// <summary>Blend with alpha; drawn after the opaque ones.</summary>
    public bool Transparent { get; set; }
    /// <summary>Drawn after everything else and over it: nearer objects never hide it (marks the player must see).</summary>
    public bool OnTop { get; set; }
    public int Version { get; private set; }

    public Material(string shader, string name = "")
    {
        Shader = shader;
        Name = name;
        colors["_Color"] = Color.White;
    }

    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        Transparent = source.Transparent;
        OnTop = source.OnTop;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.textureScales) textureScales[kv.Key] = kv.Value;
    }

    /// <summary>The main colour "_Color".</summary>
    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color c) { colors[name] = c; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float f) { floats[name] = f; Version++; }
    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture2D? t) { textures[name] = t; Version++; }
    public Vector2 GetTextureScale(string name) => textureScales.TryGetValue(name, out var s) ? s : Vector2.One;
    public void SetTextureScale(string name, Vector2 s) { textureScales[name] = s; Version++; }
}
