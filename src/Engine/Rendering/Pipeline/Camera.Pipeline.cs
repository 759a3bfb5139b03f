using System.Numerics;
using Engine.Rendering.Pipeline;

namespace Engine.Rendering;

public enum CameraRenderType { Base, Overlay }

public partial class Camera
{
    /// <summary>Whether features that run before post-processing (and the post-processing stage) run for this camera.</summary>
    public bool RenderPostProcessing;

    /// <summary>A base camera draws on its own; an overlay camera draws only from a base camera's <see cref="Stack"/>.</summary>
    public CameraRenderType RenderType = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn, in order, on top of this base camera's image after its post-processing.</summary>
    public List<Camera> Stack = new();

    /// <summary>World to camera space: the camera sits at the origin looking along +z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Transform.Position;
            return Matrix4x4.CreateTranslation(-p);
        }
    }

    /// <summary>Camera space to clip space (-1..1, y up) for a target of the given size.</summary>
    public Matrix4x4 ProjectionMatrix(int width, int height)
    {
        var v = View(width, height);
        var ppu = v.PixelsPerUnit;
        return Matrix4x4.CreateScale(2 * ppu / Math.Max(1, width), 2 * ppu / Math.Max(1, height), 1);
    }

    protected internal override void OnCloned(Scene.CloneMap map) => Stack = new List<Camera>(Stack);
}
