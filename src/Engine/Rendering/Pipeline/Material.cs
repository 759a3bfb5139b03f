/*
 * Holds what a shader draws with: float, vector and texture values in one dictionary per kind,
 * plus an optional render queue of its own. RenderContext reads the values back by uniform name
 * when it applies one of the shader's passes, and tests the queue to decide whether a renderer
 * takes part in a draw. Names compare ordinally, so case counts.
 */
using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>A shader with property values by name and a render queue; copied per renderer when one is asked to own it.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Any negative value means "not set", and the getter then reads the shader's queue on each
    /// call, so replacing Shader also changes the queue.
    /// </summary>
    private int _renderQueue = -1;

    public Material(MaterialShader shader, string name = "")
    {
        Shader = shader;
        Name = name.Length > 0 ? name : shader.Name;
    }

    /// <summary>
    /// The dictionaries are filled entry by entry, so later sets on the copy leave the source
    /// alone; the shader and the textures themselves stay shared.
    /// </summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        _renderQueue = source._renderQueue;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public string Name { get; set; }
    public MaterialShader Shader { get; set; }

    /// <summary>The shader's queue unless set; -1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader.RenderQueue;
        set => _renderQueue = value;
    }

    public int PassCount => Shader.Passes.Count;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetTexture(string name, Texture? value)
    {
        // Removing the entry, rather than storing null, lets a global texture of the same name be
        // bound instead.
        if (value == null) _textures.Remove(name);
        else _textures[name] = value;
    }
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    internal IEnumerable<KeyValuePair<string, float>> Floats => _floats;
    internal IEnumerable<KeyValuePair<string, Vector4>> Vectors => _vectors;
    internal IEnumerable<KeyValuePair<string, Texture>> Textures => _textures;

    public static Material SpritesDefault { get; } = new(MaterialShader.SpritesDefault);

    public override string ToString() => Name;
}
