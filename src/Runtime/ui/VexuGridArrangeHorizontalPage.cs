/*
 * Lays items out page by page and works with columns counted across all pages. The constructor
 * fixes the page figures from the grid's counts and cell size, so a changed item count needs a new
 * strategy, which the grid's Rebuild makes. Content x runs from 0 down to GetMinXPos, so it goes
 * negative as later pages come into view. GetNewStartDataIndex finds the first live column and
 * GetNewDataIndexList walks on from it.
 */
using System.Numerics;

/// <summary>
/// Pages of mHorizontalCnt x mVerticalCnt cells, each filled row by row, pages side by side; the content
/// scrolls horizontally. The page fields are fixed when the strategy is made, by the grid's Show.
/// </summary>
public sealed class VexuGridArrangeHorizontalPage : VexuGridArrangeBase
{
    public VexuGridArrangeHorizontalPage(VexuGridWrapContent pGrid) : base(pGrid)
    {
        // Ten items in pages of 3 x 2 give 6 cells per page and 2 pages. Both counts must already
        // be positive here, since CeilDiv divides by their product.
        mPageCellCount = HCount * VCount;
        mPageCount = CeilDiv(N, mPageCellCount);
        mPageSize = new Vector2(W * HCount, H * VCount);
    }

    public int mPageCellCount { get; private set; }
    public int mPageCount;
    public Vector2 mPageSize;

    public override void AdjustContentSize()
    {
        var rect = mGridWrapContent.mRectTransform!;
        rect.SizeDelta = new Vector2(HCount * W * mPageCount + m_HorizontalBlank.X + m_HorizontalBlank.Y, 0);
        rect.AnchoredPosition = Vector2.Zero;
    }

    public override int GetCellsCountByViewSize() => VCount * (mExtraLine + CeilDiv(ScrollSize.X, W));

    public override void OnLooping(Vector2 pValue) { }

    /// <summary>
    /// Index 8 with 3 x 2 pages is page 1, column 2, row 0. The column needs no page correction
    /// because a page holds a whole number of rows.
    /// </summary>
    public override Vector2 GetAnchorPosByDataIndex(int pDataIndex)
    {
        var page = pDataIndex / mPageCellCount;
        var column = pDataIndex % HCount;
        var row = (pDataIndex - mPageCellCount * page) / HCount;
        return new Vector2(m_HorizontalBlank.X + mPageSize.X * page + W * column, -H * row);
    }

    public override int GetNewStartDataIndex()
    {
        var k = (int)MathF.Floor(MathF.Max(-ContentPos.X, 0) / W);
        var column = k > 1 ? k : 0;
        return column % HCount + mPageCellCount * (column / HCount);
    }

    /// <summary>
    /// Walks column by column, the order in which a horizontal scroll uncovers cells. Starting at
    /// index 7 with 3 x 2 pages, it visits 7, 10, 8, 11. With 10 items, 10 and 11 are dropped but 8
    /// stays, so an index past the end must be skipped rather than end the loop.
    /// </summary>
    public override List<int> GetNewDataIndexList()
    {
        var count = GetCellsCountByViewSize();
        var n = N;
        var list = new List<int>(Math.Min(count, Math.Max(n, 0)));
        var p0 = GetAnchorPosByDataIndex(GetNewStartDataIndex());
        // Cell positions carry the leading blank; the page lookup is measured without it.
        var x0 = p0.X - m_HorizontalBlank.X;
        for (var j = 0; j < count; j++)
        {
            var idx = GetDataIndexByPos(new Vector2(x0 + W * (j / VCount), p0.Y + H * (j % VCount)));
            if (idx < n) list.Add(idx);
        }
        return list;
    }

    /// <summary>The data index at a position from the content's top-left, y measured downward as a positive number.</summary>
    public int GetDataIndexByPos(Vector2 pPos)
    {
        var page = (int)MathF.Floor(pPos.X / mPageSize.X);
        var column = (int)MathF.Floor((pPos.X - mPageSize.X * page) / W);
        var row = (int)MathF.Floor(pPos.Y / H);
        return column + page * mPageCellCount + row * HCount;
    }

    public float GetMinXPos()
    {
        var contentW = ContentSize.X;
        var scrollW = ScrollSize.X;
        return contentW < scrollW ? 0 : scrollW - contentW;
    }

    /// <summary>
    /// Index 8 with 3 x 2 pages lies in overall column 5, so at width 100 its own offset is -500.
    /// Last in a view 400 wide adds 300, giving -200, then clamped between GetMinXPos and 0.
    /// </summary>
    public override Vector2 GetFixAnchorPos(int pDataIndex, int pPosType)
    {
        var a = PlaceLine(-W * GetXIndexByDataIndex(pDataIndex), ScrollSize.X, W, pPosType, forward: false);
        return new Vector2(MathF.Min(MathF.Max(a, GetMinXPos()), 0), 0);
    }

    public override Vector2 AdjustAnchorPos(Vector2 pAnchorPos) => new(MathF.Max(pAnchorPos.X, GetMinXPos()), pAnchorPos.Y);

    public override int GetMaxDragSupplementIndex() => CeilDiv(ContentSize.X, ViewSize.X) - 1;

    public override Vector2 GetDragSupplemnetAnchorPos(int pDragSuppleMentIndex) =>
        new(MathF.Max(-ViewSize.X * pDragSuppleMentIndex, GetMinXPos()), 0);

    public override int GetDragSupplementIndexByPos(Vector2 pFixAnchorPos) => (int)MathF.Floor(MathF.Abs(pFixAnchorPos.X) / ViewSize.X);

    private int GetXIndexByDataIndex(int pDataIndex)
    {
        var page = pDataIndex / mPageCellCount;
        return pDataIndex % HCount + HCount * page;
    }
}
