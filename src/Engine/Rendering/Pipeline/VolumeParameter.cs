using System.Numerics;

namespace Engine.Rendering.Pipeline;

/// <summary>A value of a volume component; only a parameter whose override is on takes part in blending.</summary>
public abstract class VolumeParameter
{
    public bool overrideState;

    internal abstract void CopyFrom(VolumeParameter other);
    /// <summary>Moves this value towards another's by a volume's weight (0-1).</summary>
    internal abstract void BlendTowards(VolumeParameter other, float weight);
}

public class VolumeParameter<T> : VolumeParameter
{
    protected T m_Value;

    public VolumeParameter(T value, bool overrideState = false)
    {
        m_Value = value;
        this.overrideState = overrideState;
    }

    public virtual T value
    {
        get => m_Value;
        set => m_Value = value;
    }

    /// <summary>Sets the value and turns the override on, as a volume's profile does.</summary>
    public void Override(T x)
    {
        overrideState = true;
        value = x;
    }

    internal override void CopyFrom(VolumeParameter other)
    {
        if (other is VolumeParameter<T> o) m_Value = o.m_Value;
    }

    // Values that cannot be mixed switch once a volume counts at all.
    internal override void BlendTowards(VolumeParameter other, float weight)
    {
        if (other is VolumeParameter<T> o && weight > 0) value = o.m_Value;
    }

    public override string ToString() => $"{m_Value}{(overrideState ? " (override)" : "")}";
}

/// <summary>A float kept within [min, max].</summary>
public sealed class ClampedFloatParameter : VolumeParameter<float>
{
    public ClampedFloatParameter(float value, float min, float max, bool overrideState = false) : base(Math.Clamp(value, min, max), overrideState)
    {
        this.min = min; this.max = max;
    }

    public readonly float min;
    public readonly float max;

    public override float value
    {
        get => m_Value;
        set => m_Value = Math.Clamp(value, min, max);
    }

    internal override void BlendTowards(VolumeParameter other, float weight)
    {
        if (other is ClampedFloatParameter o) value = m_Value + (o.m_Value - m_Value) * Math.Clamp(weight, 0, 1);
    }
}

/// <summary>A range (x the low end, y the high end) kept within [min, max].</summary>
public sealed class FloatRangeParameter : VolumeParameter<Vector2>
{
    public FloatRangeParameter(Vector2 value, float min, float max, bool overrideState = false) : base(value, overrideState)
    {
        this.min = min; this.max = max;
        m_Value = Clamp(value);
    }

    public readonly float min;
    public readonly float max;

    public override Vector2 value
    {
        get => m_Value;
        set => m_Value = Clamp(value);
    }

    private Vector2 Clamp(Vector2 v) => new(Math.Clamp(v.X, min, max), Math.Clamp(v.Y, min, max));

    internal override void BlendTowards(VolumeParameter other, float weight)
    {
        if (other is FloatRangeParameter o) value = Vector2.Lerp(m_Value, o.m_Value, Math.Clamp(weight, 0, 1));
    }
}

/// <summary>A texture: a plain texture, a render texture, or none.</summary>
public sealed class TextureParameter : VolumeParameter<ITexture?>
{
    public TextureParameter(ITexture? value, bool overrideState = false) : base(value, overrideState) { }
}

public sealed class MaterialParameter : VolumeParameter<Material?>
{
    public MaterialParameter(Material? value, bool overrideState = false) : base(value, overrideState) { }
}
