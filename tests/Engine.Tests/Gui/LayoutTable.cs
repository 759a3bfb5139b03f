using System.Numerics;
using Engine.Gui;
using Engine.Platform;
using Engine.Testing;

namespace Engine.Tests.Gui;

public sealed class LayoutTable
{
    private static GuiStyle Row(int margin = 0, int padding = 0) => new()
    {
        FixedHeight = 32,
        Margin = new Edges(margin, margin, margin, margin),
        Padding = new Edges(padding, padding, padding, padding),
    };

    private static readonly GuiStyle Plain = new() { FontSize = 16 };

    [Fact]
    public void RowsOfFixedHeightStackAtTheirPitch()
    {
        using var w = new HeadlessWorld();
        var rects = new List<Rect>();
        w.Gui(() =>
        {
            rects.Clear();
            GuiLayout.BeginArea(new Rect(0, 64, 400, 600));
            for (var i = 0; i < 5; i++)
            {
                GuiLayout.BeginHorizontal(Row());
                GuiLayout.Label("row " + i, Plain);
                GuiLayout.EndHorizontal();
                rects.Add(GuiLayout.LastRect());
            }
            GuiLayout.EndArea();
        });
        w.Frame();
        Assert.Equal(new float[] { 0, 32, 64, 96, 128 }, rects.Select(r => r.Y));
        Assert.All(rects, r => Assert.Equal(32, r.Height));
        // Area space: the rows are local, the drawn text is in window pixels.
        Assert.Equal(64 + 64, w.Text("row 2").Rect.Y);
    }

    public static TheoryData<string, int, int, float[]> Spacing => new()
    {
        { "no margins", 0, 0, new float[] { 0, 32, 64 } },
        { "facing margins collapse to the larger", 4, 0, new float[] { 4, 40, 76 } },
        { "padding stays inside the row", 0, 6, new float[] { 0, 32, 64 } },
    };

    [Theory, MemberData(nameof(Spacing))]
    public void MarginsAndPadding(string because, int margin, int padding, float[] tops)
    {
        using var w = new HeadlessWorld();
        var rects = new List<Rect>();
        w.Gui(() =>
        {
            rects.Clear();
            GuiLayout.BeginArea(new Rect(0, 0, 300, 300));
            for (var i = 0; i < 3; i++)
            {
                GuiLayout.BeginHorizontal(Row(margin, padding));
                GuiLayout.Label("r" + i, Plain);
                GuiLayout.EndHorizontal();
                rects.Add(GuiLayout.LastRect());
            }
            GuiLayout.EndArea();
        });
        w.Frame();
        Assert.True(tops.SequenceEqual(rects.Select(r => r.Y)), because + ": " + string.Join(",", rects.Select(r => r.Y)));
        Assert.Equal(margin + padding, w.Text("r0").Rect.X);
        Assert.Equal(rects[0].Y + padding, w.Text("r0").Rect.Y);
    }
}
