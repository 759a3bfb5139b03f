/*
 * Sets a grid up and fills it with cells. Show and ShowBackHideEx check the configuration, replace
 * unusable sizes and reach Rebuild, which stops an older fill, hides the pool, makes a new layout
 * strategy, sizes the content and starts one of two fills. Both fills reuse pooled cells before
 * asking the factory for more, and pass each cell to SetCellInfo to be recorded, placed and
 * displayed. When a fill ends, RefreshAllCellPos catches up with scrolling done meanwhile.
 * _fillGeneration ties a fill to its Rebuild, so late results of an older one are not displayed.
 */
using System.Collections;
using System.Numerics;
using Engine.Scene;
using Engine.Ui;

/// <summary>
/// A recycling grid list on a scroll view's content: shows mConfig.mDataCnt items with a small pool of cells
/// from the caller's factory; only items at and near the view have a live cell. Layout comes from the strategy
/// of mArrangeType. Expects scroll view > ... > viewport > content, with this component on the content.
/// </summary>
public sealed partial class VexuGridWrapContent : Behaviour
{
    public enum ArrangeType { Horizontal = 0, Vertical = 1, HorizontalPage = 2 }

    /// <summary>Where a scroll-to puts an item; any other integer is a line number.</summary>
    public enum FixPosType { Top = 200, Center = -100, Last = -200 }

    /// <summary>
    /// Outcome of a finished drag: stay on the page, go to the previous one or go to the next one.
    /// </summary>
    public enum SupplementType { None = 0, Floor = 1, Ceil = 2 }

    /// <summary>
    /// Marks mCellOffsetPos as unset. Zero cannot serve, because it is the true offset of a cell
    /// whose pivot and anchors are both top-left.
    /// </summary>
    private static readonly Vector2 NotMeasured = new(float.MaxValue, float.MaxValue);

    /// <summary>
    /// Shifts every cell through GetAnchorPosByDataIndex. The Vertical strategy also widens the
    /// content by the x offset, and the Horizontal one heightens it by the y offset.
    /// </summary>
    public int mOffsetX;
    public int mOffsetY;
    public Vector2 m_HorizontalBlank;
    public Vector2 m_VerticalBlank;
    public int mCellWidth = 100;
    public int mCellHeight = 100;
    public int mHorizontalCnt;
    public int mVerticalCnt;
    public bool mCenter;
    public bool mIsLoop;
    /// <summary>Kept for scene files; no grid operation reads it.</summary>
    public float mLoopOffest = 0.9f;
    /// <summary>
    /// One offset serves all cells and is measured on the first one placed, so cells from the
    /// factory need the same size, pivot and anchors.
    /// </summary>
    private Vector2 mCellOffsetPos;
    public ArrangeType mArrangeType = ArrangeType.Horizontal;
    public VexuGridWrapContentConfig? mConfig;
    public VexuGridArrangeBase? mGridArrangeBase;
    public UIGridBaseTween? tweenComponent;
    /// <summary>
    /// True while the frame-by-frame fill runs. Unlike _asyncFilling it also makes AdjustDragState
    /// lock scrolling.
    /// </summary>
    private bool m_IsCreating;
    public ScrollView? mScrollRect;
    public UiRect? mScrollRectTransform;
    public UiRect? mRectTransform;
    public UiRect? mViewPortRectTransform;
    public UiRect? mContentRect;
    public VexuGWCEventListenter? mVexuGWCEventListenter { get; private set; }
    private List<GameObject> mCellList = new();
    private int mInstaceCellStartDataIndex;
    /// <summary>
    /// Holds the same indices as the keys of mCellDic. Recycling walks this list by slot and finds
    /// the cell through the dictionary, so the two must change together.
    /// </summary>
    private List<int> mDataIndexList = new();
    private Dictionary<int, GameObject> mCellDic = new();

    // A fill checks this after every wait: a newer Show or the grid's end makes it stale.
    private int _fillGeneration;
    private bool _asyncFilling;
    private bool _fillCut;
    private Engine.Routines.Routine? _fillRoutine;
    /// <summary>
    /// Keeps the very delegate given to the scroll view, so that it can be removed after
    /// mGridArrangeBase has been replaced.
    /// </summary>
    private Action<Vector2>? _loopListener;

    public bool IsCreating => m_IsCreating;

    public float mViewWidth => mViewPortRectTransform?.Size.X ?? 0;
    public float mViewHeight => mViewPortRectTransform?.Size.Y ?? 0;

    internal Vector2 ContentSize => mRectTransform?.Size ?? Vector2.Zero;
    internal Vector2 ScrollSize => mScrollRectTransform?.Size ?? Vector2.Zero;
    internal Vector2 ViewSize => mViewPortRectTransform?.Size ?? Vector2.Zero;
    internal Vector2 ContentAnchoredPosition => mRectTransform?.AnchoredPosition ?? Vector2.Zero;

    /// <summary>The cells made so far, live or not, in the order made.</summary>
    internal IReadOnlyList<GameObject> Pool => mCellList;
    internal IReadOnlyList<int> LiveIndices => mDataIndexList;
    internal IReadOnlyDictionary<int, GameObject> LiveCells => mCellDic;
    internal Vector2 CellOffset => mCellOffsetPos;
    private bool Filling => m_IsCreating || _asyncFilling;

    protected override void OnCreate()
    {
        // Must come first: RegisterEvent works on the scroll view found here.
        CacheData();
        RegisterEvent();
    }

    private void CacheData()
    {
        mRectTransform = GameObject.GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();
        mViewPortRectTransform = Transform.Parent?.GameObject.GetComponent<UiRect>();
        // The viewport is taken to be the direct parent, so the search starts one level above it
        // and stops at the nearest scroll view.
        for (var t = Transform.Parent?.Parent; t != null; t = t.Parent)
        {
            var scroll = t.GameObject.GetComponent<ScrollView>();
            if (scroll == null) continue;
            mScrollRect = scroll;
            mScrollRectTransform = scroll.GameObject.GetComponent<UiRect>();
            mContentRect = scroll.Content;
            break;
        }
        if (mScrollRect == null || mViewPortRectTransform == null || mScrollRectTransform == null)
            Log.Error($"VexuGridWrapContent '{Name}': no scroll view above the viewport; the grid stays empty");
    }

    private void RegisterEvent()
    {
        if (mScrollRect == null) return;
        var relay = mScrollRect.GameObject.GetComponent<VexuGWCEventListenter>() ?? mScrollRect.GameObject.AddComponent<VexuGWCEventListenter>();
        mVexuGWCEventListenter = relay;
        // SetUp creates the relay's events and discards their former listeners, so it has to run
        // before the two AddListener calls.
        relay.SetUp();
        relay.mOnBeginDrag!.AddListener(OnBeginDrag);
        relay.mOnEndDrag!.AddListener(OnEndDrag);
        tweenComponent = GameObject.GetComponent<UIGridBaseTween>();
    }

    public void Show(VexuGridWrapContentConfig pConfig)
    {
        if (!CanShow(pConfig)) return;
        mConfig = pConfig;
        ApplyDefaults();
        Rebuild();
    }

    /// <summary>
    /// Stores the configuration at once but rebuilds after the delay. A delay of zero or less
    /// rebuilds immediately; with a positive one, a grid that is inactive in the hierarchy drops
    /// the rebuild, as DelayCall does with every delayed action.
    /// </summary>
    public void ShowBackHideEx(VexuGridWrapContentConfig pConfig)
    {
        if (!CanShow(pConfig)) return;
        mConfig = pConfig;
        ApplyDefaults();
        DelayCall(Rebuild, pConfig.startCreateDelay);
    }

    private bool CanShow(VexuGridWrapContentConfig? pConfig)
    {
        if (!IsAlive) return false;
        if (mScrollRect == null || mRectTransform == null)
        {
            Log.Error($"VexuGridWrapContent '{Name}': cannot show without a scroll view above the viewport");
            return false;
        }
        if (pConfig?.mDisplayCellAction == null)
        {
            Log.Error($"VexuGridWrapContent '{Name}': a configuration with mDisplayCellAction is required");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Has to run before Rebuild makes a strategy, since the page strategy divides by the product
    /// of both counts in its constructor.
    /// </summary>
    private void ApplyDefaults()
    {
        if (mCellHeight <= 0) mCellHeight = 10;
        // Strategies divide by the width as they do by the height.
        if (mCellWidth <= 0) mCellWidth = 10;
        if (mHorizontalCnt <= 0) mHorizontalCnt = 1;
        if (mVerticalCnt <= 0) mVerticalCnt = 1;
    }

    /// <summary>
    /// The order matters. The old fill must be stopped before the lists are cleared, or it could
    /// add entries to them. Destroyed cells are dropped before the rest are hidden. The blanks and
    /// offsets are copied to the strategy before AdjustContentSize reads them, and the content
    /// needs its size before the first cell is measured.
    /// </summary>
    private void Rebuild()
    {
        if (!IsAlive || mConfig == null) return;
        StopFill();
        mCellList.RemoveAll(c => !GameObject.Exists(c));
        foreach (var cell in mCellList) cell.SetActive(false);
        mDataIndexList.Clear();
        mCellDic.Clear();
        UnsubscribeLoop();
        var strategy = GetGridArrangeInstance();
        mGridArrangeBase = strategy;
        if (strategy == null)
        {
            Log.Error("匹配不到对应的排序算法类  mArrangeType = " + (int)mArrangeType);
            return;
        }
        strategy.m_HorizontalBlank = m_HorizontalBlank;
        strategy.m_VerticalBlank = m_VerticalBlank;
        strategy.mOffestX = mOffsetX;
        strategy.mOffestY = mOffsetY;
        InitSeeting();
        strategy.AdjustContentSize();
        if (mIsLoop)
        {
            _loopListener = strategy.OnLooping;
            mScrollRect!.OnValueChanged.AddListener(_loopListener);
        }
        // A nonzero createDelayFrame spreads the work over frames in a routine. With zero, the
        // fill waits only for factory tasks that have not yet completed.
        if (mConfig.createDelayFrame != 0) _fillRoutine = StartRoutine(CreateAllCellInstanceAsyn(_fillGeneration));
        else _ = CreateAllCellInstance(_fillGeneration);
        AdjustDragState();
    }

    private VexuGridArrangeBase? GetGridArrangeInstance() => mArrangeType switch
    {
        ArrangeType.Horizontal => new VexuGridArrangeHorizontal(this),
        ArrangeType.Vertical => new VexuGridArrangeVertical(this),
        ArrangeType.HorizontalPage => new VexuGridArrangeHorizontalPage(this),
        _ => null,
    };

    private void InitSeeting()
    {
        // With the pivot at the top left, a change of size extends the content right and down and
        // leaves the corner that cells are measured from in place. The offset is reset because it
        // may depend on the content's size, which is about to change.
        mRectTransform!.Pivot = new Vector2(0, 1);
        mCellOffsetPos = NotMeasured;
    }

    // Each Show subscribes its own strategy; the replaced one must stop moving children.
    private void UnsubscribeLoop()
    {
        if (_loopListener != null && mScrollRect != null) mScrollRect.OnValueChanged.RemoveListener(_loopListener);
        _loopListener = null;
    }

    private void StopFill()
    {
        // Raising the number is what ends the async fill, which has no handle to stop: it compares
        // the number after each wait. It comes before StopRoutine so that cleanup code of the
        // stopped routine already counts as stale.
        _fillGeneration++;
        _asyncFilling = false;
        if (_fillRoutine != null) StopRoutine(_fillRoutine);
        _fillRoutine = null;
        m_IsCreating = false;
    }

    public Vector2 GetAnchorPosByDataIndex(int pDataIndex)
    {
        var p = mGridArrangeBase?.GetAnchorPosByDataIndex(pDataIndex) ?? Vector2.Zero;
        return p + mCellOffsetPos + new Vector2(mOffsetX, mOffsetY);
    }

    private async Task CreateAllCellInstance(int generation)
    {
        _asyncFilling = true;
        try
        {
            var n = Math.Min(mConfig!.mDataCnt, mGridArrangeBase!.GetCellsCountByViewSize());
            // Rebuild has just put the content at zero, so the fill starts from the first item. If
            // the user scrolls during the fill, the closing RefreshAllCellPos finds a different
            // start index and moves the cells.
            mInstaceCellStartDataIndex = 0;
            var wanted = mGridArrangeBase.GetNewDataIndexList();
            // Both limits are needed, as the page strategy can return fewer indices than n. Ten
            // items in 3 x 2 pages, with a view three cells wide, give n = 10 but only 9 indices,
            // because one visited position lies past the end.
            for (var i = 0; i < n && i < wanted.Count; i++)
            {
                GameObject cell;
                if (i < mCellList.Count)
                {
                    cell = mCellList[i];
                    cell.SetActive(true);
                    mConfig.ReloadCell(cell);
                }
                else
                {
                    var made = await CreateSafely(mConfig);
                    // The grid may have been shown again or destroyed during the wait. The lists
                    // then belong to another fill, so the cell is only put away hidden and nothing
                    // more is written.
                    if (generation != _fillGeneration || !IsAlive)
                    {
                        KeepLate(made);
                        return;
                    }
                    // A factory without a result costs this item its cell, and the fill goes on
                    // with the next.
                    if (!GameObject.Exists(made)) continue;
                    made!.SetActive(true);
                    mCellList.Add(made);
                    cell = made;
                }
                SetCellInfo(cell, wanted[i]);
            }
            // Cleared before the last call, because RefreshAllCellPos returns at once while a fill
            // is marked as running.
            _asyncFilling = false;
            mConfig.mAsynDisplayAllAction?.Invoke();
            RefreshAllCellPos();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            // A stale fill must leave the flag alone, since a newer one may have set it.
            if (generation == _fillGeneration) _asyncFilling = false;
        }
    }

    private IEnumerator CreateAllCellInstanceAsyn(int generation)
    {
        m_IsCreating = true;
        var config = mConfig!;
        var n = Math.Min(config.mDataCnt, mGridArrangeBase!.GetCellsCountByViewSize());
        if (config.perFrameCreateCount <= 0) config.perFrameCreateCount = 1;
        mInstaceCellStartDataIndex = 0;
        var wanted = mGridArrangeBase.GetNewDataIndexList();
        var batch = 0;
        Task<GameObject?>? pending = null;
        // C# does not allow yield return inside a try that has a catch, so factory errors are
        // caught in CreateSafely and this block has only a finally.
        try
        {
            for (var i = 0; i < n && i < wanted.Count; i++)
            {
                GameObject? cell;
                if (i < mCellList.Count)
                {
                    cell = mCellList[i];
                    cell.SetActive(true);
                }
                else
                {
                    pending = CreateSafely(config);
                    // A task that is already complete costs no frame. After the wait, Result
                    // returns without blocking, and it does not throw for a failing factory
                    // because CreateSafely turns that into null.
                    if (!pending.IsCompleted) yield return pending;
                    var made = pending.Result;
                    // From here the cell is handled by this loop. Leaving pending set would make
                    // the finally block hide it again if the fill stopped later.
                    pending = null;
                    if (!GameObject.Exists(made)) cell = null;
                    else
                    {
                        made!.SetActive(true);
                        mCellList.Add(made);
                        cell = made;
                    }
                }
                if (cell != null) SetCellInfo(cell, wanted[i]);
                if (++batch >= config.perFrameCreateCount)
                {
                    batch = 0;
                    var polls = 0;
                    var frames = config.createDelayFrame;
                    // The condition counts its own polls and holds on the first one above the
                    // limit: with createDelayFrame 2, that is the third. polls is declared per
                    // batch, so every pause starts from zero.
                    yield return new Engine.Routines.WaitUntil(() => ++polls > frames);
                }
            }
            // These resets must precede the calls below. AdjustDragState unlocks scrolling only
            // when m_IsCreating is false, RefreshAllCellPos refuses to run during a fill, and a
            // null handle tells OnDisable that nothing was cut short.
            _fillRoutine = null;
            m_IsCreating = false;
            AdjustDragState();
            config.mAsynDisplayAllAction?.Invoke();
            RefreshAllCellPos();
        }
        finally
        {
            // A fill stopped while the factory works: its cell still joins the pool, hidden.
            if (pending != null) KeepLate(pending);
            // Reached with the flag still set when the fill ends early without StopFill, for
            // example through an exception; scrolling would otherwise stay locked.
            if (generation == _fillGeneration && m_IsCreating)
            {
                m_IsCreating = false;
                AdjustDragState();
            }
        }
    }

    // A factory that throws counts as one that yields no object.
    private static async Task<GameObject?> CreateSafely(VexuGridWrapContentConfig config)
    {
        try { return await config.CreateCell(); }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    private async void KeepLate(Task<GameObject?> task) => KeepLate(await task);

    private void KeepLate(GameObject? made)
    {
        if (!GameObject.Exists(made)) return;
        made!.SetActive(false);
        // The pool takes the late cell so that the next fill can use it instead of calling the
        // factory again.
        if (IsAlive && !mCellList.Contains(made)) mCellList.Add(made);
    }

    private void SetCellInfo(GameObject cell, int pDataIndex)
    {
        mDataIndexList.Add(pDataIndex);
        mCellDic[pDataIndex] = cell;
        // Must precede the placement below, which adds this offset to the strategy's position.
        if (mCellOffsetPos == NotMeasured) mCellOffsetPos = GetCellOffsetValue(cell);
        var rect = cell.GetComponent<UiRect>();
        if (rect != null) rect.AnchoredPosition = GetAnchorPosByDataIndex(pDataIndex);
        Display(pDataIndex, cell);
        // Runs after the cell is placed and displayed. Recycling in RefreshAllCellPos does not
        // come through here, so cells animate when a fill places them and not while scrolling.
        if (mConfig!.isTween && Component.Exists(tweenComponent) && tweenComponent!.Enabled)
        {
            var record = tweenComponent.SetCell(cell.Transform);
            tweenComponent.ResetCell(record);
            tweenComponent.Execute(record);
        }
    }

    private void Display(int pDataIndex, GameObject cell)
    {
        // An exception from the caller's display code is logged and stays with this item, so the
        // fill or recycling pass carries on.
        try { mConfig?.mDisplayCellAction?.Invoke(pDataIndex, cell); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Turns a strategy position (a cell's top-left from the content's top-left) into the anchored position of the cell's pivot.</summary>
    private Vector2 GetCellOffsetValue(GameObject cell)
    {
        var rect = cell.GetComponent<UiRect>();
        if (rect == null) return Vector2.Zero;
        var a = RectTransformExtension.GetAnchorTypeValue(RectTransformAnchorType.TopLeft).min;
        var type = rect.GetAnchorType();
        // Anchors that match no preset are measured from their own minimum, as every preset's row is.
        var b = type == RectTransformAnchorType.None ? rect.AnchorMin : RectTransformExtension.GetAnchorTypeValue(type).min;
        var content = ContentSize;
        var pivot = rect.Pivot;
        var size = rect.Size;
        // The first part of each sum bridges the gap between the cell's anchor and the top-left
        // one, the second the gap between its corner and its pivot. A 100 x 80 cell anchored
        // top-left with a centred pivot gets (50, -40).
        return new Vector2((a.X - b.X) * content.X + pivot.X * size.X, (a.Y - b.Y) * content.Y + (pivot.Y - 1) * size.Y);
    }

    private void AdjustDragState()
    {
        if (!IsAlive || mScrollRect == null || !mScrollRect.IsAlive) return;
        // Both axes are locked during a frame-by-frame fill. Afterwards just the axis of the
        // arrangement is set, and it scrolls only if the content is larger than the viewport.
        if (m_IsCreating)
        {
            mScrollRect.Horizontal = false;
            mScrollRect.Vertical = false;
        }
        else if (mArrangeType == ArrangeType.Horizontal) mScrollRect.Vertical = ContentSize.Y > ViewSize.Y;
        else mScrollRect.Horizontal = ContentSize.X > ViewSize.X;
        // Looping carries the content past its own edges, which a restricted scroll view would
        // pull back.
        if (mIsLoop) mScrollRect.Movement = ScrollMovement.Unrestricted;
    }

    private void DelayCall(Action action, int frames)
    {
        if (frames <= 0)
        {
            action();
            return;
        }
        // A delayed action needs a running routine, so on an inactive or destroyed grid it is
        // dropped, not kept for later.
        if (!IsAlive || !GameObject.ActiveInHierarchy) return;
        StartRoutine(IEnumratorDelayCall(action, frames));
    }

    // Any positive count waits exactly one frame.
    private IEnumerator IEnumratorDelayCall(Action action, int frames)
    {
        yield return null;
        action();
    }

    protected override void OnDisable()
    {
        // Routines end with the object's activity; a fill cut short must not leave scrolling off,
        // and is made again from the start when the grid is shown again. The engine may have stopped the
        // routine already (deactivation stops routines first); its handle is cleared only by a finished fill.
        if (m_IsCreating || _fillRoutine != null)
        {
            // StopFill comes first because it clears m_IsCreating, which AdjustDragState reads to
            // decide whether to unlock.
            StopFill();
            AdjustDragState();
            _fillCut = true;
        }
    }

    protected override void OnEnable()
    {
        if (!_fillCut) return;
        // Cleared before Rebuild so that one cut leads to one rebuild, using the last
        // configuration given.
        _fillCut = false;
        Rebuild();
    }

    // A grid copied from a template shares nothing with it: no cells, no strategy, no fill.
    protected override void OnCloned(CloneMap map)
    {
        mCellList = new();
        mDataIndexList = new();
        mCellDic = new();
        _wantedScratch = new();
        mGridArrangeBase = null;
        mConfig = null;
        _fillRoutine = null;
        _loopListener = null;
        m_IsCreating = _asyncFilling = mStartScrollToTargetPos = _fillCut = false;
    }

    protected override void OnDestroy()
    {
        // Leaves no fill or loop listener working on a destroyed grid. The relay sits on the
        // scroll view's object and can outlive this component, so its listeners are removed too;
        // its events may be null, since a cloned relay starts without them.
        StopFill();
        UnsubscribeLoop();
        if (Component.Exists(mVexuGWCEventListenter))
        {
            mVexuGWCEventListenter!.mOnBeginDrag?.RemoveListener(OnBeginDrag);
            mVexuGWCEventListenter.mOnEndDrag?.RemoveListener(OnEndDrag);
        }
    }
}
