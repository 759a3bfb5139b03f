using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// An orthographic camera looking along +z. Cameras draw in ascending <see cref="Depth"/>; each draws the
/// renderers whose object layer is in its <see cref="CullingMask"/>.
/// </summary>
public partial class Camera : Behaviour
{
    public float OrthographicSize = 5f;
    public float Depth;
    public int CullingMask = -1;
    public bool ClearBackground;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    public CameraView View(int width, int height)
    {
        var p = Transform.Position;
        return new CameraView(new Vector2(p.X, p.Y), p.Z, OrthographicSize, width, height);
    }

    protected internal override void OnCreate() => WorldRenderer.EnsureInstalled(World.Current);
}

/// <summary>World units to window pixels for one orthographic camera (window y grows downwards).</summary>
public readonly record struct CameraView(Vector2 Center, float Z, float OrthographicSize, int Width, int Height)
{
    public float PixelsPerUnit => OrthographicSize > 0 ? Height / (2 * OrthographicSize) : 1;

    public Vector2 WorldToScreen(Vector2 world) =>
        new((world.X - Center.X) * PixelsPerUnit + Width / 2f, Height / 2f - (world.Y - Center.Y) * PixelsPerUnit);

    public Vector2 ScreenToWorld(Vector2 screen) =>
        new((screen.X - Width / 2f) / PixelsPerUnit + Center.X, (Height / 2f - screen.Y) / PixelsPerUnit + Center.Y);
}
