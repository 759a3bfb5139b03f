/*
 * Build makes the canvas, title and scroll view once, then hands the grid two callbacks that do
 * the rest. MakeCell creates a blank row with its parts but no data, and Display fills a cell for
 * a given data index. A cell can be shown again for another index, so whatever depends on the
 * index has to be written in Display. Clicks are handled by the HomeRow on each cell, which
 * reports the index Display last stored there.
 */
using System.Numerics;
using Engine.Events;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

/// <summary>
/// The home screen's furniture list: a hundred rows in a scroll view on a screen canvas, shown by the
/// recycling grid so only the rows in view have cells.
/// </summary>
public static class HomeList
{
    public const string ObjectName = "ProjectFixList";
    public const int Rows = 100;
    /// <summary>
    /// Equals the viewport's width, the scroll view's 660 less the 20 inset; change them together.
    /// </summary>
    private const int CellWidth = 640;
    /// <summary>
    /// The pitch from one row to the next, not the drawn height, which MakeCell makes 4 less.
    /// </summary>
    private const int CellHeight = 64;

    private static readonly string[] s_items =
    {
        "沙发 Sofa", "台灯 Lamp", "书架 Bookshelf", "餐桌 Table", "花盆 Plant pot", "地毯 Rug", "衣柜 Wardrobe", "挂钟 Clock",
    };

    private static readonly Color s_rowA = Color.FromBytes(52, 58, 72);
    private static readonly Color s_rowB = Color.FromBytes(44, 49, 61);

    /// <summary>
    /// Does not look for an existing list, so a second call would add another; Game.Start calls it
    /// only when the home object is absent.
    /// </summary>
    public static GameObject Build()
    {
        var world = World.Current;
        var root = world.CreateObject(ObjectName);
        GameObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        // Dragging the list needs an event system; the launcher may already have one.
        if (world.FindComponent<EventSystem>() == null)
        {
            var es = world.CreateObject("EventSystem", root.Transform);
            es.AddComponent<EventSystem>();
            es.AddComponent<StandardInputModule>();
        }

        // UI space is y up from the canvas's lower left, 750 x 1334 at the reference size.
        var title = Rect("Title", canvas.Transform, new Vector2(375, 548), new Vector2(660, 44));
        var label = title.GameObject.AddComponent<Label>();
        label.Text = "家具清单 · Furniture list (" + Rows + ")";
        label.FontSize = 30;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = Color.FromBytes(235, 235, 240);

        // Spans y 60 to 520, between the title's lower edge at 526 and the footer GameHome draws,
        // whose top is 50 above the bottom.
        var scroll = Rect("Scroll", canvas.Transform, new Vector2(375, 290), new Vector2(660, 460));
        scroll.GameObject.AddComponent<Image>().Color = Color.FromBytes(28, 31, 40);
        var view = scroll.GameObject.AddComponent<ScrollView>();
        view.Horizontal = false;

        var viewport = world.CreateObject("Viewport", scroll.Transform).AddComponent<UiRect>();
        // Anchored to all four sides, so the negative size is an inset: 660 x 460 becomes 640 x
        // 440, just under seven rows.
        viewport.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20, -20));
        viewport.GameObject.AddComponent<RectClip>();

        var contentGo = world.CreateObject("Content", viewport.Transform);
        var content = contentGo.AddComponent<UiRect>();
        // Rows stretch across the viewport and grow down from its top.
        content.Set(new Vector2(0, 1), Vector2.One, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        view.Content = content;
        view.Viewport = viewport;

        var grid = contentGo.AddComponent<VexuGridWrapContent>();
        grid.mArrangeType = VexuGridWrapContent.ArrangeType.Horizontal;
        grid.mHorizontalCnt = 1;
        grid.mCellWidth = CellWidth;
        grid.mCellHeight = CellHeight;
        grid.Show(new VexuGridWrapContentConfig
        {
            mDataCnt = Rows,
            isTween = false,
            mCreateFunc = () => Task.FromResult<GameObject?>(MakeCell(world, contentGo.Transform)),
            mDisplayCellAction = Display,
        });
        return root;
    }

    /// <summary>
    /// Both anchors sit at the parent's lower left, so centre is measured from that corner and size
    /// is absolute.
    /// </summary>
    private static UiRect Rect(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var r = World.Current.CreateObject(name, parent).AddComponent<UiRect>();
        r.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), centre, size);
        return r;
    }

    private static GameObject MakeCell(World world, Transform content)
    {
        var go = world.CreateObject("row", content);
        var r = go.AddComponent<UiRect>();
        // The 4 units left off the height show as a gap between rows.
        r.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(CellWidth, CellHeight - 4));
        go.AddComponent<Image>();
        go.AddComponent<HomeRow>();
        var text = world.CreateObject("text", go.Transform).AddComponent<UiRect>();
        text.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-32, 0));
        var label = text.GameObject.AddComponent<Label>();
        label.FontSize = 26;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Color = Color.FromBytes(230, 232, 238);
        return go;
    }

    /// <summary>
    /// Overwrites colour, index and text together, so a reused cell keeps nothing of its former
    /// row.
    /// </summary>
    private static void Display(int index, GameObject cell)
    {
        cell.GetComponent<Image>()!.Color = index % 2 == 0 ? s_rowA : s_rowB;
        cell.GetComponent<HomeRow>()!.Index = index;
        // Relies on the text object being the row's first child, as MakeCell creates it.
        var label = cell.Transform.Children[0].GameObject.GetComponent<Label>()!;
        // Numbers count from 1 and names repeat: index 8 reads row 9 with the first name again.
        label.Text = $"第 {index + 1} 行   {s_items[index % s_items.Length]}";
    }
}
