/*
 * Checks how UIDepthBehaviour places an effect in the sorting order: SetOrder gives its canvas the
 * base order and adds that base to each active renderer's own order. Effect builds the object
 * tree, and the tests compare the renderers' orders, the canvas and maxOrder after one or more
 * calls.
 */
using Engine.Rendering;
using Engine.Scene;
using Engine.Testing;
using Engine.Ui;
using zk;

namespace Runtime.Tests.Ui;

public sealed class UIDepthBehaviourTests : IDisposable
{
    private readonly HeadlessWorld _w = new();

    public void Dispose() => _w.Dispose();

    private (UIDepthBehaviour Depth, SpriteRenderer[] Renderers, SpriteRenderer Hidden) Effect()
    {
        var root = _w.Create("fx");
        var rs = new[] { 0, 1, 5 }.Select(o =>
        {
            var r = _w.Create("r" + o, root.Transform).AddComponent<SpriteRenderer>();
            r.SortingOrder = o;
            return r;
        }).ToArray();
        var hiddenObject = _w.Create("off", root.Transform);
        var hidden = hiddenObject.AddComponent<SpriteRenderer>();
        hidden.SortingOrder = 7;
        // Switched off before the depth component is added, so this renderer must keep its 7 and
        // stay out of maxOrder.
        hiddenObject.SetActive(false);
        return (root.AddComponent<UIDepthBehaviour>(), rs, hidden);
    }

    [Fact]
    public void SetOrderLiftsTheCanvasAndActiveRenderers()
    {
        var (depth, rs, hidden) = Effect();
        // The first frame has to pass before SetOrder here, because a first frame after the call
        // would put maxOrder back to 100.
        _w.Step();
        depth.SetOrder(100);
        Assert.Equal(new[] { 100, 101, 105 }, rs.Select(r => r.SortingOrder));
        Assert.Equal(7, hidden.SortingOrder);
        Assert.True(depth.Canvas.OverrideSorting);
        Assert.Equal(100, depth.Canvas.SortingOrder);
        Assert.Equal(105, depth.maxOrder);
        Assert.NotNull(depth.GameObject.GetComponent<GraphicRaycaster>());
    }

    [Fact]
    public void PlacingAgainDoesNotLiftTwice()
    {
        var (depth, rs, _) = Effect();
        depth.SetOrder(100);
        depth.SetOrder(100);
        Assert.Equal(new[] { 100, 101, 105 }, rs.Select(r => r.SortingOrder));
        // Own orders 0, 1 and 5 are added to the new base, not to the lifted values, giving 40, 41
        // and 45.
        depth.SetOrder(40);
        Assert.Equal(new[] { 40, 41, 45 }, rs.Select(r => r.SortingOrder));
        // An order someone else sets becomes the renderer's own order.
        rs[0].SortingOrder = 3;
        depth.SetOrder(40);
        Assert.Equal(43, rs[0].SortingOrder);
    }

    [Fact]
    public void AFirstFrameAfterTheCallSetsMaxOrderBack()
    {
        var (depth, _, _) = Effect();
        depth.SetOrder(100);
        _w.Step();
        Assert.Equal(100, depth.maxOrder);
        Assert.Equal(100, depth.Canvas.SortingOrder);
    }
}
