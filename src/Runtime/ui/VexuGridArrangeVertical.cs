/*
 * Converts between item indices, columns and horizontal scroll offsets, where content x falls from
 * 0 to GetMinXPos as later columns come into view. Without looping, the grid asks for the start
 * index and recycles cells from it. With looping, OnLooping listens to the scroll view and carries
 * end cells round to the other side, using the inherited mIndex as its count of net moves.
 * GetFixAnchorPos also changes meaning then: it returns a world position instead of an anchored
 * one.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Ui;

/// <summary>
/// Columns of mVerticalCnt cells, top to bottom, columns left to right; the content scrolls horizontally.
/// Can centre a list narrower than the viewport, and loop a list whose items all have live cells.
/// </summary>
public sealed class VexuGridArrangeVertical : VexuGridArrangeBase
{
    /// <summary>
    /// Reused for each GetWorldCorners call, so a scroll-to allocates no new array.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];

    public VexuGridArrangeVertical(VexuGridWrapContent pGrid) : base(pGrid) { }

    public override void AdjustContentSize()
    {
        var rect = mGridWrapContent.mRectTransform!;
        rect.SizeDelta = new Vector2(W * CeilDiv(N, VCount) + m_HorizontalBlank.X + mOffestX + m_HorizontalBlank.Y, 0);
        rect.AnchoredPosition = Vector2.Zero;
        // Three items 100 wide in a 500 wide viewport, without blank, are shifted by (500 - 300) /
        // 2 = 100. A list wider than the viewport gets 0, so cells do not move left of the
        // content's edge.
        if (mGridWrapContent.mCenter)
            mCenterOffest = MathF.Max(0, (ViewSize.X - (m_VerticalBlank.X + W) * N) * 0.5f);
    }

    public override int GetCellsCountByViewSize() => VCount * (mExtraLine + CeilDiv(ScrollSize.X, W));

    /// <summary>
    /// Keeps content x between (mIndex - 1) * W and mIndex * W by moving one end cell. At width 100
    /// and mIndex 0, x = 30 puts the last child one cell before the first and raises mIndex to 1; x
    /// must then drop below 0 before a cell goes back.
    /// </summary>
    public override void OnLooping(Vector2 pValue)
    {
        if (N < 3) return;
        var content = mGridWrapContent.mContentRect;
        if (content == null || !content.IsAlive || content.Transform.ChildCount == 0) return;
        var t = content.Transform;
        var cx = content.AnchoredPosition.X;
        if (cx > mIndex * W)
        {
            var first = RectOf(t.GetChild(0));
            var last = RectOf(t.GetChild(t.ChildCount - 1));
            if (first != null && last != null)
            {
                last.AnchoredPosition = new Vector2(first.AnchoredPosition.X - W, last.AnchoredPosition.Y);
                // Sibling order must follow left-to-right order, because the next call takes child
                // 0 as the leftmost cell and the last child as the rightmost.
                last.Transform.SetAsFirstSibling();
                mIndex++;
            }
        }
        cx = content.AnchoredPosition.X;
        if (cx < W * (mIndex - 1))
        {
            var first = RectOf(t.GetChild(0));
            var last = RectOf(t.GetChild(t.ChildCount - 1));
            if (first != null && last != null)
            {
                first.AnchoredPosition = new Vector2(last.AnchoredPosition.X + W, last.AnchoredPosition.Y);
                first.Transform.SetAsLastSibling();
                mIndex--;
            }
        }
    }

    public override Vector2 GetAnchorPosByDataIndex(int pDataIndex) =>
        new(mCenterOffest + m_VerticalBlank.X + W * GetXIndexByDataIndex(pDataIndex), -H * (pDataIndex % VCount));

    public override int GetNewStartDataIndex()
    {
        var k = (int)MathF.Floor(MathF.Max(-ContentPos.X, 0) / W);
        return VCount * (k < 2 ? 0 : k - 1);
    }

    public override List<int> GetNewDataIndexList() => RunFrom(GetNewStartDataIndex());

    public float GetMinXPos()
    {
        var contentW = ContentSize.X;
        var scrollW = ScrollSize.X;
        return contentW < scrollW ? 0 : scrollW - contentW;
    }

    public override Vector2 GetFixAnchorPos(int pDataIndex, int pPosType)
    {
        var column = GetXIndexByDataIndex(pDataIndex);
        // A looping list has no fixed ends, so neither pPosType nor the clamp applies.
        if (mGridWrapContent.mIsLoop) return LoopFixPos(pDataIndex, column);
        var a = PlaceLine(-W * column, ScrollSize.X, W, pPosType, forward: false);
        return new Vector2(MathF.Min(MathF.Max(a, GetMinXPos()), 0), 0);
    }

    // In loop mode the content moves in world space: shift it by the live cell's distance to the scroll view.
    private Vector2 LoopFixPos(int pDataIndex, int column)
    {
        GameObject? cell = null;
        // GetGoByDataIndex calls back before it returns, so cell is set, or still null for an item
        // without a live cell, when the check below reads it.
        mGridWrapContent.GetGoByDataIndex(pDataIndex, go => cell = go);
        var content = mGridWrapContent.mContentRect!.Transform.Position;
        if (!GameObject.Exists(cell) || cell!.GetComponent<UiRect>() is not { } cellRect)
            return new Vector2(-W * column + mOffestX, content.Y);
        cellRect.GetWorldCorners(_corners);
        var x = content.X + (mGridWrapContent.mScrollRectTransform!.Transform.Position.X - cell.Transform.Position.X)
                + (_corners[1].X - _corners[2].X) * 0.5f;
        return new Vector2(x + mOffestX, content.Y);
    }

    public override Vector2 AdjustAnchorPos(Vector2 pAnchorPos) => new(MathF.Max(pAnchorPos.X, GetMinXPos()), pAnchorPos.Y);

    public override int GetMaxDragSupplementIndex() => CeilDiv(ContentSize.X, ViewSize.X) - 1;

    public override Vector2 GetDragSupplemnetAnchorPos(int pDragSuppleMentIndex) =>
        new(MathF.Max(-ViewSize.X * pDragSuppleMentIndex, GetMinXPos()), 0);

    public override int GetDragSupplementIndexByPos(Vector2 pFixAnchorPos) => (int)MathF.Floor(MathF.Abs(pFixAnchorPos.X) / ViewSize.X);

    private int GetXIndexByDataIndex(int pDataIndex) => pDataIndex / VCount;

    private static UiRect? RectOf(Transform t) => t.GameObject.GetComponent<UiRect>();
}
