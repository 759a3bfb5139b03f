/*
 * Moves a shown grid and keeps its cells matched to what is in view. OnUpdate advances a running
 * scroll-to and, whenever the transform has moved, calls RefreshAllCellPos, which hands cells from
 * items that left the range to items that entered it. The end of a drag, when paging is on, and
 * FixToDataIndex both start a scroll through StartScrollToTargetPos, and the start of a drag
 * cancels it. The index list and cell dictionary are shared with the filling half, which must
 * finish before recycling touches them.
 */
using System.Numerics;
using Engine.Events;
using Engine.Logging;
using Engine.Scene;
using Engine.Timing;

// The running half of the grid: recycling as the content moves, scroll-to-target, drag paging, and the
// operations the game module calls on a shown grid (most act one frame later).
public sealed partial class VexuGridWrapContent
{
    private const int MaxRecycleIterations = 150;
    /// <summary>
    /// Compared with a squared length, so it stands for a movement of about 0.00001 units.
    /// </summary>
    private const float VectorEpsilonSq = 9.99999944e-11f;

    private Vector3 mPosition;
    private bool mPosChange;
    public Action? mScrollToTargetFinishAction { get; private set; }
    private bool mOriginEnalbDragSupplement;
    public float mDragSupplementViewSizeScale = 0.7f;
    public float mDrageSupplementVelocity = 0.1f;
    public int mDragSupplementIndex { get; private set; }
    private Vector2 mBeginDragAnchorPos = new(-1, -1);
    private float mBeginDragTime;
    private bool mStartScrollToTargetPos;
    private Vector2 mScrollTargetPos;
    private float mScrollStrength;
    private HashSet<int> _wantedScratch = new();

    internal bool IsScrollingToTarget => mStartScrollToTargetPos;

    public bool mEnalbDragSupplement
    {
        get => mOriginEnalbDragSupplement;
        // Turning paging on takes the current page from where the content rests. During a
        // scroll-to the position is only passing through, so the index is left alone.
        set
        {
            mOriginEnalbDragSupplement = value;
            if (!value) return;
            // Before the first Show there is no strategy to ask: the page stays as it is.
            if (!mStartScrollToTargetPos && mGridArrangeBase != null && mRectTransform != null)
                mDragSupplementIndex = mGridArrangeBase.GetDragSupplementIndexByPos(mRectTransform.AnchoredPosition);
            Log.Error("启用滑动补足后 mDragSupplementIndex = " + mDragSupplementIndex);
        }
    }

    protected override void OnUpdate()
    {
        if (mGridArrangeBase == null || mConfig == null || mRectTransform == null) return;
        if (mStartScrollToTargetPos)
        {
            if (mIsLoop) UpdateContentPos();
            else UpdateScrollToTarget();
        }
        // Watches the position itself, so dragging, inertia and assignments from code are noticed
        // alike. mPosChange stays true while the position keeps changing; the first still frame
        // clears it and runs one closing pass.
        var p = Transform.Position;
        if ((mPosition - p).LengthSquared() >= VectorEpsilonSq)
        {
            mPosChange = true;
            mPosition = p;
        }
        else if (mPosChange)
        {
            mPosChange = false;
            RefreshAllCellPos();
        }
        if (mPosChange || mStartScrollToTargetPos) RefreshAllCellPos();
    }

    /// <summary>
    /// Covers a share of the remaining distance each frame: at strength 0.1, 100 pixels shrink to
    /// 90, then 81. Such steps do not reach the target by themselves, so below 1 pixel the content
    /// snaps to it. Strength 1 lands in one step and the next update ends the scroll.
    /// </summary>
    private void UpdateScrollToTarget()
    {
        var p = mRectTransform!.AnchoredPosition;
        var t = mScrollTargetPos;
        if (Vector2.Distance(t, p) < 1)
        {
            mStartScrollToTargetPos = false;
            mRectTransform.AnchoredPosition = t;
            mScrollToTargetFinishAction?.Invoke();
            return;
        }
        mRectTransform.AnchoredPosition = p + Math.Clamp(mScrollStrength, 0f, 1f) * (t - p);
    }

    // Loop mode targets a world position. The content keeps its z: a canvas plane need not sit at z 0.
    private void UpdateContentPos()
    {
        var content = (mContentRect ?? mRectTransform)!.Transform;
        var q = Transform.Position;
        var t = mScrollTargetPos;
        // Distances here are in world units, hence a far smaller limit than the pixel version has.
        // The step is a fixed tenth of the way, and mScrollStrength is not read.
        if (Vector2.Distance(new Vector2(q.X, q.Y), t) < 0.05f)
        {
            mStartScrollToTargetPos = false;
            content.Position = new Vector3(t.X, t.Y, content.Position.Z);
            mScrollToTargetFinishAction?.Invoke();
            return;
        }
        content.Position = new Vector3(q.X + (t.X - q.X) * 0.1f, q.Y + (t.Y - q.Y) * 0.1f, content.Position.Z);
    }

    private void StartScrollToTargetPos(Vector2 target, float strength)
    {
        // Ends the scroll view's own movement first, so that it does not compete with the steps
        // taken in OnUpdate.
        mScrollRect?.StopMovement();
        mScrollTargetPos = target;
        mScrollStrength = strength;
        mStartScrollToTargetPos = true;
    }

    /// <summary>Moves cells of items that left the wanted set to items that entered it.</summary>
    private void RefreshAllCellPos()
    {
        // A fill still placing cells owns the lists; it runs a pass when it ends.
        if (Filling || mGridArrangeBase == null) return;
        var s = mGridArrangeBase.GetNewStartDataIndex();
        // An unchanged start index means the same wanted items, so most calls end here. Changed
        // data under the same start is therefore not redrawn by this pass; RefreshAll does that.
        if (s == mInstaceCellStartDataIndex) return;
        mInstaceCellStartDataIndex = s;
        var wanted = mGridArrangeBase.GetNewDataIndexList();
        _wantedScratch.Clear();
        foreach (var d in wanted) _wantedScratch.Add(d);
        var w = 0;
        var f = 0;
        // Each round moves at most one cell. w points at the next wanted item without a cell, f at
        // the next live item no longer wanted. With 0 to 5 live and 3 to 8 wanted, 6 takes the
        // cell of 0, 7 that of 1 and 8 that of 2, while 3 to 5 keep theirs.
        for (var iteration = 0; iteration < MaxRecycleIterations; iteration++)
        {
            while (w < wanted.Count && mCellDic.ContainsKey(wanted[w])) w++;
            if (w >= wanted.Count) return;
            var d = wanted[w];
            if (d == -1) return;
            while (f < mDataIndexList.Count && _wantedScratch.Contains(mDataIndexList[f])) f++;
            if (f >= mDataIndexList.Count) continue;
            var e = mDataIndexList[f];
            // The list slot and the dictionary key change together, because the lookup of e throws
            // if the list names an item the dictionary lacks.
            mDataIndexList[f] = d;
            var cell = mCellDic[e];
            mCellDic.Remove(e);
            mCellDic[d] = cell;
            var rect = cell.GetComponent<Engine.Ui.UiRect>();
            if (rect != null) rect.AnchoredPosition = GetAnchorPosByDataIndex(d);
            Display(d, cell);
        }
        EngineLog.LogError("cell 刷新位置时，循环次数超出150次， 不合理， 已退出");
    }

    /// <summary>
    /// The user's drag takes over from a running scroll-to. The position and unscaled time kept
    /// here are what OnEndDrag measures the gesture against.
    /// </summary>
    public void OnBeginDrag(PointerData pEventData)
    {
        if (!IsAlive || mRectTransform == null) return;
        mStartScrollToTargetPos = false;
        mBeginDragAnchorPos = mRectTransform.AnchoredPosition;
        mBeginDragTime = Time.UnscaledTime;
    }

    public void OnEndDrag(PointerData pEventData)
    {
        if (!IsAlive || mRectTransform == null) return;
        var delta = mRectTransform.AnchoredPosition - mBeginDragAnchorPos;
        var dt = Time.UnscaledTime - mBeginDragTime;
        TrySupplementDrag(delta, dt);
    }

    private void TrySupplementDrag(Vector2 delta, float dt)
    {
        if (!mOriginEnalbDragSupplement || mGridArrangeBase == null) return;
        var type = GetDragSupplementType(delta, dt);
        var last = mGridArrangeBase.GetMaxDragSupplementIndex();
        var i = mDragSupplementIndex;
        // Moves one page at most and stays within 0 and the last page. None keeps the page, so the
        // scroll started below brings the content back to where that page begins.
        i = type switch
        {
            SupplementType.Floor => Math.Max(i - 1, 0),
            SupplementType.Ceil => Math.Min(i + 1, last),
            _ => i,
        };
        mDragSupplementIndex = i;
        StartScrollToTargetPos(mGridArrangeBase.GetDragSupplemnetAnchorPos(i), mDrageSupplementVelocity);
    }

    /// <summary>
    /// A drag shorter than 0.3 seconds turns the page whatever its length. A slower one must cover
    /// half the scaled view: 350 pixels for a view of 1000 at scale 0.7. Later items come into view
    /// as content y rises or content x falls, which is why the two sign tests are opposite.
    /// </summary>
    private SupplementType GetDragSupplementType(Vector2 delta, float dt)
    {
        var vertical = mScrollRect?.Vertical ?? false;
        var d = vertical ? delta.Y : delta.X;
        if (dt >= 0.3f)
        {
            var view = vertical ? mViewHeight : mViewWidth;
            if (MathF.Abs(d) < view * mDragSupplementViewSizeScale * 0.5f) return SupplementType.None;
        }
        if (vertical) return d > 0 ? SupplementType.Ceil : SupplementType.Floor;
        return d < 0 ? SupplementType.Ceil : SupplementType.Floor;
    }

    /// <summary>
    /// Runs a frame later, so a rebuild made in the same frame is in place first. pVelocity is the
    /// share of the distance covered per frame, and pPosType 1 puts the item's line at the start of
    /// the view. With paging on, the target becomes the start of the page holding that position.
    /// The callback comes one frame after the scroll starts and does not wait for it to arrive.
    /// </summary>
    public void FixToDataIndex(int pDataIndex, float pVelocity = 1, int pPosType = 1, Action? callback = null)
    {
        DelayCall(() =>
        {
            if (mGridArrangeBase == null || mConfig == null) return;
            var fix = mGridArrangeBase.GetFixAnchorPos(pDataIndex, pPosType);
            var target = fix;
            if (mOriginEnalbDragSupplement)
            {
                mDragSupplementIndex = mGridArrangeBase.GetDragSupplementIndexByPos(fix);
                target = mGridArrangeBase.GetDragSupplemnetAnchorPos(mDragSupplementIndex);
            }
            StartScrollToTargetPos(target, pVelocity);
            if (callback != null) DelayCall(callback, 2);
        }, 2);
    }

    public void ChangeDataCount(int pCount, bool pFixToLast = false) => ChangeCount(pCount, pFixToLast, deferred: false);

    public void ChangeDataCountEx(int pCount, bool pFixToLast = false) => ChangeCount(pCount, pFixToLast, deferred: true);

    private void ChangeCount(int pCount, bool pFixToLast, bool deferred)
    {
        if (mGridArrangeBase == null || mConfig == null || mRectTransform == null) return;
        // Read before the rebuild, because AdjustContentSize sets the content back to zero. It is
        // restored a frame later through AdjustAnchorPos, since a shorter list may no longer reach
        // that far. The new count is written into the caller's own configuration object.
        var remembered = mRectTransform.AnchoredPosition;
        mConfig.mDataCnt = pCount;
        if (deferred) ShowBackHideEx(mConfig);
        else Show(mConfig);
        DelayCall(() =>
        {
            if (mGridArrangeBase == null) return;
            if (pFixToLast) FixToDataIndex(pCount - 1, 1, (int)FixPosType.Last);
            else
            {
                mRectTransform.AnchoredPosition = mGridArrangeBase.AdjustAnchorPos(remembered);
                RefreshAllCellPos();
            }
        }, 2);
    }

    public void RefreshAll()
    {
        DelayCall(() =>
        {
            // Works on a copy, since a display callback that shows the grid again would change the
            // list during the loop. An item that lost its cell meanwhile is passed over.
            foreach (var d in mDataIndexList.ToArray())
                if (mCellDic.TryGetValue(d, out var cell)) Display(d, cell);
        }, 2);
    }

    /// <summary>
    /// An item without a live cell is ignored; it is drawn with current data once scrolling gives
    /// it a cell.
    /// </summary>
    public void RefrehsByDataIndex(int pDataIndex)
    {
        DelayCall(() =>
        {
            if (mDataIndexList.Contains(pDataIndex) && mCellDic.TryGetValue(pDataIndex, out var cell)) Display(pDataIndex, cell);
        }, 2);
    }

    public void RefrehsByGameObject(GameObject pGo) =>
        GetDataIndexByGo(pGo, index =>
        {
            if (index >= 0) Display(index, pGo);
        });

    /// <summary>
    /// Searches the live cells by reference and answers one frame later, with -1 for a pooled or
    /// foreign object. The loop ends right after the callback, so the callback may change the
    /// dictionary.
    /// </summary>
    public void GetDataIndexByGo(GameObject pGo, Action<int>? pReturnAction)
    {
        DelayCall(() =>
        {
            if (pReturnAction == null) return;
            foreach (var (d, cell) in mCellDic)
                if (ReferenceEquals(cell, pGo))
                {
                    pReturnAction(d);
                    return;
                }
            pReturnAction(-1);
        }, 2);
    }

    /// <summary>
    /// Answers at once, unlike the lookup by object, and does not call back for an item without a
    /// live cell. The looping scroll-to relies on both.
    /// </summary>
    public void GetGoByDataIndex(int pDataIndex, Action<GameObject>? pReturnAction)
    {
        if (pReturnAction != null && mCellDic.TryGetValue(pDataIndex, out var cell)) pReturnAction(cell);
    }
}
