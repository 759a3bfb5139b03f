using System.Numerics;

/// <summary>
/// The geometry of a recycling grid: content size, cell count, cell positions, the items that need a live cell
/// at the current scroll position, scroll-to positions, clamping and pages. Positions are anchored positions in
/// canvas pixels, y up, measured from the content's top-left corner. Reads the grid's settings on every call.
/// </summary>
public abstract class VexuGridArrangeBase
{
    /// <summary>Lines of cells kept beyond those that fit in the view.</summary>
    public static int mExtraLine = 2;

    public Vector2 m_HorizontalBlank;
    public Vector2 m_VerticalBlank;
    public float mOffestX;
    public float mOffestY;
    public float mCenterOffest;
    public VexuGridWrapContent mGridWrapContent;
    protected int mIndex;

    protected VexuGridArrangeBase(VexuGridWrapContent pGrid) => mGridWrapContent = pGrid;

    public abstract void AdjustContentSize();
    public abstract int GetCellsCountByViewSize();
    public abstract void OnLooping(Vector2 pValue);
    public abstract Vector2 GetAnchorPosByDataIndex(int pDataIndex);
    public abstract int GetNewStartDataIndex();
    public abstract List<int> GetNewDataIndexList();
    public abstract Vector2 GetFixAnchorPos(int pDataIndex, int pPosType);
    public abstract Vector2 AdjustAnchorPos(Vector2 pAnchorPos);
    public abstract int GetMaxDragSupplementIndex();
    public abstract Vector2 GetDragSupplemnetAnchorPos(int pDragSuppleMentIndex);
    public abstract int GetDragSupplementIndexByPos(Vector2 pFixAnchorPos);

    protected int N => mGridWrapContent.mConfig?.mDataCnt ?? 0;
    protected float W => mGridWrapContent.mCellWidth;
    protected float H => mGridWrapContent.mCellHeight;
    protected int HCount => mGridWrapContent.mHorizontalCnt;
    protected int VCount => mGridWrapContent.mVerticalCnt;
    protected Vector2 ContentSize => mGridWrapContent.ContentSize;
    protected Vector2 ScrollSize => mGridWrapContent.ScrollSize;
    protected Vector2 ViewSize => mGridWrapContent.ViewSize;
    protected Vector2 ContentPos => mGridWrapContent.ContentAnchoredPosition;

    protected static int CeilDiv(float a, float b) => (int)MathF.Ceiling(a / b);

    /// <summary>start, start + 1, ... while fewer than the cell count and below N.</summary>
    protected List<int> RunFrom(int start)
    {
        var count = GetCellsCountByViewSize();
        var n = N;
        var list = new List<int>(Math.Max(0, Math.Min(count, n - start)));
        for (var i = start; i < n && list.Count < count; i++) list.Add(i);
        return list;
    }

    /// <summary>The scroll offset that puts a line at a named place; a and the view size along the scroll axis.</summary>
    protected static float PlaceLine(float a, float viewSize, float cell, int pPosType, bool forward)
    {
        // forward: the offset grows as the line moves towards the view's start (Horizontal's y); else the reverse.
        // Top adds one line on both axes, so it is not mirrored like the others.
        var s = forward ? 1f : -1f;
        return pPosType switch
        {
            (int)VexuGridWrapContent.FixPosType.Last => a - s * (viewSize - cell),
            (int)VexuGridWrapContent.FixPosType.Top => a + cell,
            (int)VexuGridWrapContent.FixPosType.Center => a - s * (viewSize * 0.5f - cell * 0.5f),
            _ => a - s * cell * (pPosType - 1),
        };
    }
}
