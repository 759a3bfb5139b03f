namespace Engine.Rendering.Pipeline;

/// <summary>
/// One pass of a material shader: a name, a tag that says which draws use it, and a GLSL program (none
/// draws with the backend's default program). The normal draw uses passes tagged <see cref="DefaultTag"/>.
/// </summary>
public sealed class ShaderPass
{
    public const string DefaultTag = "Default";

    public ShaderPass(string name, string tag, Shader? program = null)
    {
        Name = name;
        Tag = string.IsNullOrEmpty(tag) ? DefaultTag : tag;
        Program = program;
        Uniforms = program == null ? new HashSet<string>() : UniformNames(program);
    }

    public string Name { get; }
    public string Tag { get; }
    public Shader? Program { get; }

    /// <summary>The uniforms the program declares: only these are bound, so unused properties cost nothing.</summary>
    public IReadOnlySet<string> Uniforms { get; }

    private static HashSet<string> UniformNames(Shader program)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var source in new[] { program.VertexSource, program.FragmentSource })
        {
            if (source == null) continue;
            // "uniform <type> a, b[4];" declares a and b.
            foreach (var raw in source.Split(';'))
            {
                var words = raw.Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var u = Array.IndexOf(words, "uniform");
                if (u < 0 || u + 2 >= words.Length) continue;
                foreach (var name in string.Join("", words[(u + 2)..]).Split(',', StringSplitOptions.RemoveEmptyEntries))
                    names.Add(name.Split('[')[0]);
            }
        }
        return names;
    }
}

/// <summary>A shader made of named passes, with the render queue its materials start with.</summary>
public sealed class MaterialShader
{
    public MaterialShader(string name, int renderQueue, params ShaderPass[] passes)
    {
        if (passes.Length == 0) throw new ArgumentException($"shader '{name}' has no pass", nameof(passes));
        Name = name;
        RenderQueue = renderQueue;
        Passes = passes;
    }

    public string Name { get; }
    public int RenderQueue { get; }
    public IReadOnlyList<ShaderPass> Passes { get; }

    /// <summary>The first pass with the tag, or -1.</summary>
    public int FindPass(string tag)
    {
        for (var i = 0; i < Passes.Count; i++)
            if (Passes[i].Tag == tag) return i;
        return -1;
    }

    /// <summary>What renderers without a material draw with: one default pass, the default program, transparent.</summary>
    public static MaterialShader SpritesDefault { get; } = new("Sprites/Default", Pipeline.RenderQueue.Transparent, new ShaderPass("Main", ShaderPass.DefaultTag));
}
