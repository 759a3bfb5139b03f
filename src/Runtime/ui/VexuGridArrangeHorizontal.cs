/*
 * Converts between item indices, rows and vertical scroll offsets. The content's y is 0 at the top
 * and grows as later rows come into view, while cell positions turn negative downward, so the two
 * signs differ. GetMaxYPos is the furthest offset and caps the scroll-to, restore and paging
 * results. Cell height and column count must be above zero, because the methods divide by them.
 */
using System.Numerics;

/// <summary>Rows of mHorizontalCnt cells, left to right, rows top to bottom; the content scrolls vertically.</summary>
public sealed class VexuGridArrangeHorizontal : VexuGridArrangeBase
{
    public VexuGridArrangeHorizontal(VexuGridWrapContent pGrid) : base(pGrid) { }

    public override void AdjustContentSize()
    {
        var rect = mGridWrapContent.mRectTransform!;
        rect.SizeDelta = new Vector2(0, H * CeilDiv(N, HCount) + m_VerticalBlank.X + mOffestY + m_VerticalBlank.Y);
        rect.AnchoredPosition = Vector2.Zero;
    }

    public override int GetCellsCountByViewSize() => HCount * (mExtraLine + CeilDiv(ScrollSize.Y, H));

    public override void OnLooping(Vector2 pValue) { }

    public override Vector2 GetAnchorPosByDataIndex(int pDataIndex) =>
        new(W * (pDataIndex % HCount), -m_VerticalBlank.X - H * GetYindexByDataIndex(pDataIndex));

    /// <summary>
    /// With 3 cells per row, 100 high, a content y of 250 gives k = 2, so live cells start at row
    /// 1, index 3. For k of 0 or 1 the start is index 0.
    /// </summary>
    public override int GetNewStartDataIndex()
    {
        var k = (int)MathF.Floor(MathF.Max(ContentPos.Y, 0) / H);
        // The row behind the first visible row stays live.
        return HCount * (k < 2 ? 0 : k - 1);
    }

    public override List<int> GetNewDataIndexList() => RunFrom(GetNewStartDataIndex());

    public float GetMaxYPos()
    {
        var contentH = ContentSize.Y;
        var scrollH = ScrollSize.Y;
        return contentH < scrollH ? 0 : contentH - scrollH;
    }

    /// <summary>
    /// Row 6 at height 100 in a view 400 high, placed Last, gives 600 - 300 = 300, then clamped
    /// between 0 and GetMaxYPos.
    /// </summary>
    public override Vector2 GetFixAnchorPos(int pDataIndex, int pPosType)
    {
        var b = PlaceLine(H * GetYindexByDataIndex(pDataIndex), ScrollSize.Y, H, pPosType, forward: true);
        return new Vector2(0, MathF.Max(MathF.Min(b, GetMaxYPos()), 0));
    }

    public override Vector2 AdjustAnchorPos(Vector2 pAnchorPos) => new(pAnchorPos.X, MathF.Min(pAnchorPos.Y, GetMaxYPos()));

    public override int GetMaxDragSupplementIndex() => CeilDiv(ContentSize.Y, ViewSize.Y) - 1;

    public override Vector2 GetDragSupplemnetAnchorPos(int pDragSuppleMentIndex) =>
        new(0, MathF.Min(ViewSize.Y * pDragSuppleMentIndex, GetMaxYPos()));

    public override int GetDragSupplementIndexByPos(Vector2 pFixAnchorPos) => (int)MathF.Floor(MathF.Abs(pFixAnchorPos.Y) / ViewSize.Y);

    private int GetYindexByDataIndex(int pDataIndex) => pDataIndex / HCount;
}
