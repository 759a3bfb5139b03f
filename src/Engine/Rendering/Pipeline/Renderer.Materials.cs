using Engine.Rendering.Pipeline;

namespace Engine.Rendering;

public abstract partial class Renderer
{
    private Material? _sharedMaterial;
    private Material? _material;
    private Renderer? _materialOwner;

    /// <summary>The material shared with other renderers; none draws with the default sprite material.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set { if (!ReferenceEquals(_sharedMaterial, value)) { _sharedMaterial = value; Set?.MarkDirty(this); } }
    }

    /// <summary>This renderer's own copy of its material, made on first use so changes reach no other renderer.</summary>
    public Material Material
    {
        get
        {
            // A clone copies the reference; the owner check gives it a copy of its own too.
            if (_material == null || !ReferenceEquals(_materialOwner, this))
            {
                _material = new Material(_material ?? SharedMaterial ?? Pipeline.Material.SpritesDefault);
                _materialOwner = this;
                Set?.MarkDirty(this);
            }
            return _material;
        }
        set
        {
            _material = value;
            _materialOwner = this;
            Set?.MarkDirty(this);
        }
    }

    /// <summary>What the renderer draws with: its own material, else the shared one, else the default.</summary>
    public Material RenderMaterial => _material ?? SharedMaterial ?? Pipeline.Material.SpritesDefault;
}
