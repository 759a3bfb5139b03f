/*
 * Carries pipeline work to the backend while tracking what is bound there, so that repeated
 * switches are skipped. BeginFrame resets that tracking, command buffers and DrawRenderers then do
 * the work, and EndFrame closes the open program and target. Setting a target only notes it as
 * pending; Ensure binds it at the next draw or clear. Mesh and renderer draws then go through
 * Apply, which starts the pass's program and sets its uniforms from the material or the global
 * textures. Temporaries live in a dictionary by name id from their take until their release, and
 * come from the pool.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Platform;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// Runs drawing for the pipeline on one backend: binds targets, executes command buffers in order, draws
/// renderers through their material passes, and holds the global textures and temporary targets by name.
/// Work runs as it is submitted; there is no deferred queue.
/// </summary>
public sealed class RenderContext
{
    private readonly Dictionary<int, Texture> _globals = new();
    private readonly Dictionary<int, (RenderTarget Target, RenderTextureDescriptor Descriptor, FilterMode Filter)> _temporaries = new();
    private readonly List<Vertex> _vertices = new();
    private readonly List<int> _indices = new();
    private readonly HashSet<int> _warnedLeaks = new();
    /// <summary>
    /// Null together with a false _inTarget stands for the window; a render target that has been
    /// begun or resumed is held here with _inTarget true.
    /// </summary>
    private RenderTarget? _bound;
    private bool _inTarget;
    private RenderTargetId _pending = RenderTargetId.Window;
    private bool _hasPending;
    private int _targetWidth, _targetHeight;
    private Shader? _program;
    /// <summary>
    /// What Apply bound last. Code that changes the global textures resets it to default, because a
    /// uniform may have been taken from them and must be looked up again at the next draw.
    /// </summary>
    private (Material? Material, int Pass) _applied;
    private Matrix4x4 _view = Matrix4x4.Identity, _projection = Matrix4x4.Identity;
    /// <summary>
    /// Progress of DrawFrom, kept in fields so that DrawRenderers can still read it after a
    /// renderer has thrown.
    /// </summary>
    private int _drawingAt, _drawnSoFar;

    internal RenderContext(RenderTargetPool pool) => Pool = pool;

    public IGraphicsBackend Backend { get; private set; } = null!;
    public RenderTargetPool Pool { get; }

    /// <summary>When set, a line per command and draw, for tests and diagnosis.</summary>
    public List<string>? Trace { get; set; }

    internal CameraData? Camera { get; set; }
    internal RenderTarget? CameraTarget { get; set; }

    /// <summary>The texture bound globally under a name, or none.</summary>
    public Texture? GetGlobalTexture(string name) => _globals.TryGetValue(ShaderIds.PropertyToId(name), out var t) ? t : null;

    public void SetGlobalTexture(string name, Texture? texture)
    {
        var id = ShaderIds.PropertyToId(name);
        if (texture == null) _globals.Remove(id);
        else _globals[id] = texture;
        _applied = default;
    }

    /// <summary>Names of the temporary targets held now.</summary>
    public IEnumerable<string> HeldTemporaries => _temporaries.Keys.Select(ShaderIds.NameOf);

    internal void BeginFrame(IGraphicsBackend backend)
    {
        // Only the tracking is reset here, without a call to end anything on the backend. Global
        // textures, held temporaries and the view and projection matrices carry over from the
        // frame before.
        Backend = backend;
        _targetWidth = backend.Width; _targetHeight = backend.Height;
        _bound = null; _inTarget = false; _hasPending = false; _program = null; _applied = default;
    }

    // ---- targets ---------------------------------------------------------------------------

    internal void SetTarget(RenderTargetId id, Color? clear)
    {
        // The target is made pending before the clear, so the clear binds and fills the new target
        // and not the one bound until now.
        _pending = id;
        _hasPending = true;
        if (clear is { } c) Clear(c);
    }

    private RenderTarget? Resolve(RenderTargetId id)
    {
        // A null result means the window. It also comes back for the camera target while
        // CameraTarget is null, so camera drawing then goes straight to the window.
        switch (id.Kind)
        {
            case RenderTargetKind.CameraTarget: return CameraTarget;
            case RenderTargetKind.Temporary:
                if (_temporaries.TryGetValue(id.NameId, out var t)) return t.Target;
                throw new InvalidOperationException($"no temporary target '{ShaderIds.NameOf(id.NameId)}': take it before using it");
            case RenderTargetKind.Texture: return id.Texture!.Target;
            default: return null;
        }
    }

    private void Unbind()
    {
        // The program has to end before its target does. Ending it also forgets the applied
        // material, so the next draw binds again inside the new target.
        EndProgram();
        if (_inTarget) Backend.EndTarget();
        _inTarget = false;
        _bound = null;
    }

    // Binding waits for the first draw or clear, so a target set and cleared is begun once, cleared.
    private void Ensure(Color? clear = null)
    {
        if (!_hasPending && clear == null) return;
        // A clear with nothing pending applies to the target already bound.
        var target = _hasPending ? Resolve(_pending) : _bound;
        _hasPending = false;
        // Already bound as wanted: either the same target, begun, or the window with no target
        // open. A clear does not stop here, since it has to begin the target again with its
        // colour.
        if (ReferenceEquals(target, _bound) && _inTarget == (target != null) && clear == null) return;
        Unbind();
        _bound = target;
        if (target == null)
        {
            _targetWidth = Backend.Width; _targetHeight = Backend.Height;
            // The window is not begun as a target, so its clear is a filled rectangle over the
            // full backend size.
            if (clear is { } c) Backend.FillRect(new Rect(0, 0, Backend.Width, Backend.Height), c);
        }
        else
        {
            _targetWidth = target.Width; _targetHeight = target.Height;
            if (clear is { } c) Backend.BeginTarget(target, c);
            else Backend.ResumeTarget(target);
            _inTarget = true;
        }
    }

    private void Clear(Color c)
    {
        Trace?.Add($"Clear {Fmt(c)} on {_pending}");
        Ensure(c);
    }

    internal void EndFrame()
    {
        Unbind();
        _hasPending = false;
    }

    // ---- command buffers -------------------------------------------------------------------

    public void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        var commands = cmd.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            // A command that fails with one of these two exception types is logged and the rest of
            // the buffer still runs; other exceptions leave the method and end the buffer.
            try { Run(c); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                EngineLog.LogError($"command buffer '{cmd.Name}': {c.Kind}: {e.Message}");
            }
        }
    }

    private void Run(in RenderCommand c)
    {
        switch (c.Kind)
        {
            case CommandKind.GetTemporary:
            {
                // Taking a name that is still held gives the earlier target back first, so a name
                // holds one target at a time and the older one is not lost to the pool.
                if (_temporaries.ContainsKey(c.NameId)) ReleaseTemporary(c.NameId);
                var name = ShaderIds.NameOf(c.NameId);
                var rt = Pool.Get(c.Descriptor, c.Filter, name);
                _temporaries[c.NameId] = (rt, c.Descriptor, c.Filter);
                // A temporary target is readable by shaders under its own name while it is held.
                if (Backend.TargetTexture(rt) is { } tex) { tex.Filter = c.Filter; _globals[c.NameId] = tex; }
                _applied = default;
                Trace?.Add($"GetTemporary {name} {c.Descriptor} {c.Filter}");
                break;
            }
            case CommandKind.ReleaseTemporary:
                Trace?.Add($"ReleaseTemporary {ShaderIds.NameOf(c.NameId)}");
                ReleaseTemporary(c.NameId);
                break;
            case CommandKind.SetRenderTarget:
                Trace?.Add($"SetRenderTarget {c.Target}");
                // The result is dropped on purpose: the call throws for a temporary that is not
                // held, before the pending target is replaced, so drawing stays on the previous
                // target.
                Resolve(c.Target);
                SetTarget(c.Target, null);
                break;
            case CommandKind.ClearRenderTarget:
                Clear(c.Color);
                break;
            case CommandKind.SetGlobalTexture:
            {
                Trace?.Add($"SetGlobalTexture {ShaderIds.NameOf(c.NameId)} = {c.Source}");
                var rt = Resolve(c.Source);
                // The window has no texture to read, so using it as the source removes the global
                // name.
                var tex = rt != null ? Backend.TargetTexture(rt) : null;
                if (tex != null) _globals[c.NameId] = tex;
                else _globals.Remove(c.NameId);
                _applied = default;
                break;
            }
            case CommandKind.SetViewProjection:
                Trace?.Add(c.View.IsIdentity && c.Projection.IsIdentity ? "SetViewProjection identity" : "SetViewProjection");
                _view = c.View; _projection = c.Projection;
                break;
            case CommandKind.RestoreCameraMatrices:
                Trace?.Add("RestoreCameraMatrices");
                RestoreCameraMatrices();
                break;
            case CommandKind.DrawMesh:
                Trace?.Add($"DrawMesh {c.Mesh!.Name} {c.Material!.Name} submesh {c.SubMesh} pass {c.Pass}{(c.View.IsIdentity ? " identity" : "")}");
                // For this command the View field carries the mesh's model matrix, not a camera
                // view.
                DrawMesh(c.Mesh!, c.View, c.Material!, c.SubMesh, c.Pass);
                break;
            case CommandKind.Blit:
                Trace?.Add($"Blit {c.Source} -> {c.Target}{(c.Material != null ? " with " + c.Material.Name : "")}");
                Blit(c.Source, c.Target, c.Material, c.Pass);
                break;
            case CommandKind.BeginSample:
            case CommandKind.EndSample:
                Trace?.Add($"{c.Kind} {c.Text}");
                break;
        }
    }

    private void ReleaseTemporary(int id)
    {
        if (!_temporaries.Remove(id, out var t)) return;
        // The name may have been pointed at another texture since the take; only this target's own
        // texture is removed.
        if (_globals.TryGetValue(id, out var g) && ReferenceEquals(g, Backend.TargetTexture(t.Target))) _globals.Remove(id);
        // The target must not stay open on the backend once the pool can hand it out again.
        if (ReferenceEquals(_bound, t.Target)) Unbind();
        // A pending switch to this name would throw in Resolve at the next draw, so it is dropped.
        if (_hasPending && _pending.Kind == RenderTargetKind.Temporary && _pending.NameId == id) _hasPending = false;
        Pool.Return(t.Target, t.Descriptor, t.Filter);
        _applied = default;
    }

    /// <summary>Gives back temporaries a camera's passes kept; says so once per name.</summary>
    internal void ReleaseLeftoverTemporaries()
    {
        if (_temporaries.Count == 0) return;
        // The ids are copied first because ReleaseTemporary removes entries from the dictionary
        // while the loop runs.
        foreach (var id in _temporaries.Keys.ToArray())
        {
            if (_warnedLeaks.Add(id)) EngineLog.LogWarning($"temporary target '{ShaderIds.NameOf(id)}' was not released by its pass; released at the end of the camera");
            ReleaseTemporary(id);
        }
    }

    internal void RestoreCameraMatrices()
    {
        _view = Camera?.ViewMatrix ?? Matrix4x4.Identity;
        _projection = Camera?.ProjectionMatrix ?? Matrix4x4.Identity;
    }

    // ---- drawing ---------------------------------------------------------------------------

    /// <summary>Draws the culled renderers the filter takes, each with the first pass of its material whose tag is listed.</summary>
    public void DrawRenderers(CullingResults cullingResults, DrawingSettings drawing, FilteringSettings filtering)
    {
        // Binding comes first because it sets the target size that the view below is built from.
        // Camera must be set by then.
        Ensure();
        var view = Camera!.View with { Width = _targetWidth, Height = _targetHeight };
        var culled = cullingResults.For(view);
        var drawn = 0;
        var places = drawing.Sorting == SortingCriteria.CommonOpaque ? culled.OpaqueOrder(filtering) : culled.Transparent;
        var entries = culled.Set?.Entries ?? Array.Empty<RendererSet.Entry>();
        // One guarded loop, resumed after a renderer that fails: a guard per renderer costs more than its draw.
        for (var k = 0; k < places.Length;)
        {
            try { k = DrawFrom(places, entries, k, view, drawing, filtering, ref drawn); }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                // Example with ten places: if the renderer at place 4 throws after four draws,
                // _drawingAt is 4 and _drawnSoFar is 4. Four is added to the total and the loop
                // resumes at 5; five more draws give 9 drawn.
                drawn += _drawnSoFar;
                _drawnSoFar = 0;
                k = _drawingAt + 1;
            }
        }
        Trace?.Add($"DrawRenderers [{string.Join(",", drawing.ShaderTags)}] queue {filtering.renderQueueRange.LowerBound}-{filtering.renderQueueRange.UpperBound} mask 0x{filtering.layerMask:X8}{(drawing.OverrideMaterial != null ? " override " + drawing.OverrideMaterial.Name : "")}: {drawn} drawn");
    }

    // The loop is kept small, with the rare steps out of line, so the draw call in it can be inlined.
    private int DrawFrom(ReadOnlySpan<int> places, RendererSet.Entry[] entries, int from, in CameraView view, DrawingSettings drawing, in FilteringSettings filtering, ref int drawn)
    {
        var backend = Backend;
        var layerMask = filtering.layerMask;
        var v = view;
        Material? run = null;
        var runPass = -1;
        var bound = false;
        var count = 0;
        for (var k = from; k < places.Length; k++)
        {
            ref readonly var e = ref entries[places[k]];
            var r = e.R;
            if (r == null) continue; // left during the frame
            // Neighbours usually share a material: its queue test, pass lookup and binding are made once per run of it.
            if (!ReferenceEquals(e.M, run))
            {
                run = e.M;
                runPass = PassFor(run, drawing, filtering.renderQueueRange);
                bound = false;
            }
            if (runPass < 0 || (layerMask & e.LayerBit) == 0) continue;
            if (!bound)
            {
                // Binding waits for the first renderer of the run that passes the layer mask, so a
                // run that is masked out entirely costs no program switch.
                Bind(run, runPass, drawing);
                bound = true;
            }
            // Set before the draw, so that after an exception it names the renderer that failed.
            _drawingAt = k;
            r.Draw(backend, v);
            _drawnSoFar = ++count;
        }
        drawn += count;
        // The count is already in the total, so it is cleared to keep it from being added twice.
        _drawnSoFar = 0;
        return places.Length;
    }

    // The pass of a material for this draw; -1 when the material is outside the queue range or has no such pass.
    private static int PassFor(Material material, DrawingSettings drawing, RenderQueueRange range)
    {
        if (!range.Contains(material.RenderQueue)) return -1;
        var pass = -1;
        // The order of the tags decides, not the order of the passes: with tags A, B and passes
        // tagged B, A, the result is pass 1.
        for (var i = 0; i < drawing.ShaderTags.Count && pass < 0; i++) pass = material.Shader.FindPass(drawing.ShaderTags[i]);
        return pass;
    }

    private void Bind(Material material, int pass, DrawingSettings drawing)
    {
        // An override replaces only what is bound; the renderer's own material must still have
        // passed the queue and tag tests. The index is clamped, so 5 on a material with two passes
        // gives pass 1.
        if (drawing.OverrideMaterial is { } over) Apply(over, Math.Clamp(drawing.OverrideMaterialPassIndex, 0, over.PassCount - 1));
        else Apply(material, pass);
    }

    private void DrawMesh(Mesh mesh, Matrix4x4 model, Material material, int subMesh, int pass)
    {
        Ensure();
        var (start, count) = mesh.SubMeshes[Math.Clamp(subMesh, 0, mesh.SubMeshes.Count - 1)];
        // Vectors are rows in System.Numerics, so the model matrix applies first, then view, then
        // projection.
        var m = model * _view * _projection;
        _vertices.Clear(); _indices.Clear();
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            var clip = Vector4.Transform(new Vector4(mesh.Positions[i], 1), m);
            var w = clip.W != 0 ? clip.W : 1;
            // Clip space runs from -1 to 1 with y up, pixels from the top left with y down. On a
            // 200 by 100 target, clip (-1, 1) becomes (0, 0) and (0, 0) becomes (100, 50).
            var px = new Vector2((clip.X / w + 1) / 2 * _targetWidth, (1 - clip.Y / w) / 2 * _targetHeight);
            _vertices.Add(new Vertex(px, mesh.Uvs[i], Color.White));
        }
        // All positions were added above, so the sub-mesh's indices fit as they are and need no
        // offset.
        for (var i = start; i < start + count; i++) _indices.Add(mesh.Indices[i]);
        // This must follow Ensure, which may switch targets and thereby end the running program.
        Apply(material, pass);
        Backend.DrawMesh(null, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices));
    }

    private void Blit(RenderTargetId source, RenderTargetId destination, Material? material, int pass)
    {
        var src = Resolve(source);
        var tex = src != null ? Backend.TargetTexture(src) : null;
        if (src == null || tex == null)
        {
            // Copying from the window is an error, which ExecuteCommandBuffer logs; a target
            // without a texture is passed over silently.
            if (src == null) throw new InvalidOperationException($"cannot copy from {source}");
            return;
        }
        // The destination stays the current target after the copy, so later draws land there until
        // another is set.
        SetTarget(destination, null);
        if (material == null)
        {
            Ensure(Color.Clear);
            EndProgram();
            Backend.DrawTexture(tex, new Rect(0, 0, tex.Width, tex.Height), new Rect(0, 0, _targetWidth, _targetHeight), Color.White);
            return;
        }
        // The source stays bound under this global name after the copy. A texture the material
        // itself holds under the name wins over it.
        _globals[ShaderIds.PropertyToId("_MainTex")] = tex;
        _applied = default;
        // The full-screen quad is already in clip space and needs identity matrices; the previous
        // ones are put back for the draws that follow.
        var view = _view; var proj = _projection;
        _view = Matrix4x4.Identity; _projection = Matrix4x4.Identity;
        DrawMesh(Mesh.FullScreen, Matrix4x4.Identity, material, 0, pass);
        _view = view; _projection = proj;
    }

    /// <summary>Copies the camera's colour target into the window.</summary>
    internal void Present(RenderTarget cameraTarget)
    {
        SetTarget(RenderTargetId.Window, null);
        Ensure();
        // Without this the copy would be drawn with whichever program the last pass left running.
        EndProgram();
        if (Backend.TargetTexture(cameraTarget) is { } tex)
            Backend.DrawTexture(tex, new Rect(0, 0, tex.Width, tex.Height), new Rect(0, 0, Backend.Width, Backend.Height), Color.White);
    }

    // Only switches programs when the pass changes, and binds only the uniforms the program declares.
    private void Apply(Material material, int passIndex)
    {
        // Uniform values are read only past this test, so drawing again with the same material and
        // pass sends nothing.
        if (ReferenceEquals(_applied.Material, material) && _applied.Pass == passIndex) return;
        _applied = (material, passIndex);
        var pass = material.Shader.Passes[Math.Clamp(passIndex, 0, material.PassCount - 1)];
        var program = pass.Program;
        if (program == null) { EndProgram(); return; }
        // Two materials that share a program get here without a restart; only their uniforms are
        // set again.
        if (!ReferenceEquals(program, _program))
        {
            EndProgram();
            Backend.BeginShader(program);
            _program = program;
        }
        foreach (var name in pass.Uniforms)
        {
            var tex = material.GetTexture(name);
            // The material's own texture comes first and the global one is the fallback; floats
            // and vectors are tried only when neither exists.
            if (tex == null) _globals.TryGetValue(ShaderIds.PropertyToId(name), out tex);
            if (tex != null) { Backend.SetUniform(program, name, tex); continue; }
            foreach (var kv in material.Floats) if (kv.Key == name) Backend.SetUniform(program, name, kv.Value);
            foreach (var kv in material.Vectors) if (kv.Key == name) Backend.SetUniform(program, name, kv.Value);
        }
    }

    private void EndProgram()
    {
        if (_program == null) return;
        Backend.EndShader();
        _program = null;
        // Without this, the next Apply of the same material and pass would return early with no
        // program running.
        _applied = default;
    }

    private static string Fmt(Color c) => FormattableString.Invariant($"({c.R:0.##}, {c.G:0.##}, {c.B:0.##}, {c.A:0.##})");
}
