/*
 * Pairs the engine's textures and render targets with their Raylib counterparts through each
 * object's BackendHandle. Draw calls and sampler uniforms go through Upload, which creates or
 * refreshes the GPU copy and notes it in _uploaded; EndFrame sweeps that list now and then, and
 * Dispose empties it before the window closes. Render targets are not in the list: ReleaseTarget
 * frees them.
 */
using Engine.Rendering;
using Raylib_cs;
using ETexture = Engine.Rendering.Texture;

namespace Engine.Desktop;

// What lives in GPU memory: engine textures uploaded on first use and again when their pixels change,
// freed once their engine texture is collected; render targets created on first use and freed on request.
public sealed unsafe partial class DesktopBackend
{
    private readonly Dictionary<RenderTarget, ETexture> _targetTextures = new();
    /// <summary>
    /// The GPU texture is held by value beside the weak reference, because the owner's
    /// BackendHandle is out of reach once the owner is collected.
    /// </summary>
    private readonly List<(WeakReference<ETexture> Owner, Texture2D Gpu)> _uploaded = new();

    public ETexture? TargetTexture(RenderTarget target)
    {
        if (_targetTextures.TryGetValue(target, out var t)) return t;
        var rt = TargetOf(target);
        // The wrapper has no pixels; isTarget keeps Upload from sending any and makes DrawTexture
        // flip the rows.
        t = new ETexture(target.Width, target.Height, null, target.Name)
        {
            BackendHandle = new GpuTexture(rt.Texture, 0, isTarget: true),
        };
        _targetTextures[target] = t;
        return t;
    }

    private static RenderTexture2D TargetOf(RenderTarget target)
    {
        if (target.BackendHandle is RenderTexture2D rt) return rt;
        rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        // Thrown before the handle is stored, so a later call tries again.
        if (rt.Id == 0) throw new InvalidOperationException($"render target '{target.Name}' ({target.Width}x{target.Height}) could not be created");
        target.BackendHandle = rt;
        return rt;
    }

    /// <summary>Frees a target's GPU memory; it is created again when next used.</summary>
    public void Release(RenderTarget target) => ReleaseTarget(target);

    public void ReleaseTarget(RenderTarget target)
    {
        if (target.BackendHandle is RenderTexture2D rt) Raylib.UnloadRenderTexture(rt);
        target.BackendHandle = null;
        // The cached wrapper names the texture just freed; the next TargetTexture call builds
        // another around the new one.
        _targetTextures.Remove(target);
    }

    // Uploaded on first use and again whenever the pixels' version moves on.
    private GpuTexture Upload(ETexture texture)
    {
        if (texture.BackendHandle is GpuTexture gpu)
        {
            if (!gpu.IsTarget && gpu.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(gpu.Texture, p);
                gpu.Version = texture.Version;
            }
        }
        else
        {
            Texture2D tex;
            fixed (byte* p = texture.Pixels)
            {
                // Data points at pinned managed memory, so this image must not go to UnloadImage.
                var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
            if (tex.Id == 0) throw new InvalidOperationException($"texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded");
            gpu = new GpuTexture(tex, texture.Version, isTarget: false);
            texture.BackendHandle = gpu;
            // Added on first upload only; updates reuse the same GPU texture, so it is unloaded
            // once.
            _uploaded.Add((new WeakReference<ETexture>(texture), tex));
        }
        if (gpu.Filter != texture.Filter)
        {
            Raylib.SetTextureFilter(gpu.Texture, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            gpu.Filter = texture.Filter;
        }
        return gpu;
    }

    private void ReleaseDeadTextures()
    {
        // Backwards, since RemoveAt shifts later entries down: removing 3 of 0 to 4 moves 4 into
        // 3, already checked.
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (_uploaded[i].Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_uploaded[i].Gpu);
            _uploaded.RemoveAt(i);
        }
    }

    private void UnloadTextures()
    {
        foreach (var (_, gpu) in _uploaded) Raylib.UnloadTexture(gpu);
        _uploaded.Clear();
    }
}
