using System.Reflection;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// A set of post-processing values carried by volume profiles and blended into a volume stack. Its
/// parameters are its public fields of a parameter type, in declaration order.
/// </summary>
public abstract class VolumeComponent
{
    private VolumeParameter[]? _parameters;

    /// <summary>Switched off, the component in a profile adds nothing; in a stack, on when some contributing volume had it on.</summary>
    public bool active = true;

    public IReadOnlyList<VolumeParameter> parameters => _parameters ??= Collect(this);

    private static VolumeParameter[] Collect(VolumeComponent c) =>
        c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => typeof(VolumeParameter).IsAssignableFrom(f.FieldType))
            .OrderBy(f => f.MetadataToken)
            .Select(f => (VolumeParameter)f.GetValue(c)!)
            .ToArray();

    internal void ResetTo(VolumeComponent defaults)
    {
        var mine = parameters; var theirs = defaults.parameters;
        for (var i = 0; i < mine.Count; i++) mine[i].CopyFrom(theirs[i]);
        active = false;
    }

    internal void BlendFrom(VolumeComponent source, float weight)
    {
        var mine = parameters; var theirs = source.parameters;
        for (var i = 0; i < mine.Count; i++)
            if (theirs[i].overrideState) mine[i].BlendTowards(theirs[i], weight);
        active = true;
    }
}
