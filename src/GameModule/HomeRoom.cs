using System.Numerics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;

/// <summary>
/// The small isometric room on the home screen: a floor of diamond tiles on an isometric grid and a few
/// boxes of furniture that the isometric world depth-sorts, seen by the main camera.
/// </summary>
public static class HomeRoom
{
    public const string ObjectName = "ProjectFixRoom";
    private const int Tiles = 6;
    private const int TilePixels = 100;

    // Cell, footprint and colour of each piece; the sorter must draw the nearer ones over the farther.
    private static readonly (int X, int Y, int W, int D, int Height, Color Colour)[] s_furniture =
    {
        (0, 4, 2, 1, 60, Color.FromBytes(196, 120, 72)),
        // Made before the tall piece behind it, so only the sorter puts it in front.
        (3, 3, 1, 1, 40, Color.FromBytes(230, 190, 80)),
        (4, 4, 1, 1, 110, Color.FromBytes(86, 150, 200)),
        (3, 1, 1, 1, 70, Color.FromBytes(120, 180, 110)),
        (1, 0, 1, 1, 50, Color.FromBytes(200, 96, 130)),
    };

    public static GameObject Build()
    {
        var world = World.Current;
        var root = world.CreateObject(ObjectName);
        GameObject.DontDestroyOnLoad(root);

        var camGo = world.CreateObject("Main Camera", root.Transform);
        camGo.Tag = Camera.MainCameraTag;
        var cam = camGo.AddComponent<Camera>();
        // Framed in design units: a world unit is a hundred pixels of the 750 x 1334 design, so the room scales
        // with the viewport as the UI does. The room sits under the header.
        cam.OrthographicSize = zk.UIID.DEFAULT_HEIGHT / 200f;
        cam.Transform.Position = new Vector3(0, -1.2f, -10);
        // The game's own background, so the viewport stands out from the window's black bars.
        cam.ClearBackground = true;
        cam.BackgroundColor = Color.FromBytes(24, 27, 36);

        var floorGo = world.CreateObject(IsoWorld.FloorTag, root.Transform);
        floorGo.Tag = IsoWorld.FloorTag;
        var grid = floorGo.AddComponent<GridLayout>();
        grid.Layout = GridCellLayout.Isometric;
        grid.CellSize = new Vector3(1, 0.5f, 1);
        // The floor's far corner is up, its near corner down; centre it on the camera.
        floorGo.Transform.Position = new Vector3(0, -Tiles * 0.25f, 0);

        IsoWorld.QuadTree.Init(new Bounds(Vector3.Zero, new Vector3(40, 40, 0)));
        world.CreateObject("IsoWorld", root.Transform).AddComponent<IsoWorld>();

        var light = Diamond(Color.FromBytes(222, 206, 178), Color.FromBytes(170, 150, 120));
        var dark = Diamond(Color.FromBytes(200, 182, 152), Color.FromBytes(170, 150, 120));
        for (var x = 0; x < Tiles; x++)
            for (var y = 0; y < Tiles; y++)
            {
                var tile = world.CreateObject($"tile{x}_{y}", floorGo.Transform);
                var r = tile.AddComponent<SpriteRenderer>();
                r.Sprite = (x + y) % 2 == 0 ? light : dark;
                // Tiles lie under everything the sorter places.
                r.SortingOrder = -1;
                var p = grid.CellToWorld(new GridCell(x, y));
                tile.Transform.Position = new Vector3(p.X, p.Y, 50);
            }

        foreach (var f in s_furniture)
        {
            var go = world.CreateObject("furniture" + f.X + "_" + f.Y, root.Transform);
            go.SetActive(false);
            go.AddComponent<SpriteRenderer>().Sprite = Box(f.W, f.D, f.Height, f.Colour);
            var obj = go.AddComponent<IsoObject>();
            obj.size = new Vector3(f.W, f.D, 1);
            go.SetActive(true);
            obj.position = new Vector3(f.X, f.Y, 0);
        }
        return root;
    }

    /// <summary>A floor tile: a filled diamond with a darker rim, its bottom corner at the pivot.</summary>
    private static Sprite Diamond(Color fill, Color rim)
    {
        const int w = TilePixels, h = TilePixels / 2;
        var tex = new Texture(w, h, null, "tile");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var d = Math.Abs(x + 0.5f - w / 2f) / (w / 2f) + Math.Abs(y + 0.5f - h / 2f) / (h / 2f);
                if (d <= 1) tex.SetPixel(x, y, d > 0.93f ? rim : fill);
            }
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0), TilePixels, "tile");
    }

    /// <summary>
    /// A box seen from above at the isometric angle, <paramref name="w"/> cells along x and <paramref name="d"/>
    /// along y, lit from the upper left; its pivot is the footprint's bottom corner, on the cell's origin.
    /// </summary>
    private static Sprite Box(int w, int d, int height, Color c)
    {
        var half = TilePixels / 2;
        // Footprint corners in texture pixels, y down: bottom (pivot), right, top, left.
        var width = (w + d) * half;
        var bottomX = d * half;
        var top = (w + d) * half / 2;
        var texH = top + height;
        var tex = new Texture(width, texH, null, "box");
        Color Shade(float k) => new(c.R * k, c.G * k, c.B * k, 1);
        for (var py = 0; py < texH; py++)
            for (var px = 0; px < width; px++)
            {
                // Ground-plane coordinates of the pixel: u along x (up-right), v along y (up-left), both in cells.
                var gx = px + 0.5f - bottomX;
                var gy = texH - (py + 0.5f);
                float U(float up) => ((gy - up) / (half / 2f) + gx / half) / 2;
                float V(float up) => ((gy - up) / (half / 2f) - gx / half) / 2;
                float ut = U(height), vt = V(height);
                if (ut >= 0 && ut <= w && vt >= 0 && vt <= d) { tex.SetPixel(px, py, Shade(1f)); continue; }
                // The front faces: the y = 0 side (right, shaded) and the x = 0 side (left, lit).
                var lift = gy - gx / 2f;
                if (gx >= 0 && gx <= w * half && lift >= 0 && lift <= height) { tex.SetPixel(px, py, Shade(0.62f)); continue; }
                lift = gy + gx / 2f;
                if (gx <= 0 && gx >= -d * half && lift >= 0 && lift <= height) tex.SetPixel(px, py, Shade(0.8f));
            }
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, width, texH), new Vector2((float)bottomX / width, 0), TilePixels, "box");
    }
}
