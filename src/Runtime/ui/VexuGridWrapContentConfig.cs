using Engine.Scene;

/// <summary>What a recycling grid shows and how it fills; made by the caller and kept by reference by the grid.</summary>
public sealed class VexuGridWrapContentConfig
{
    public int mDataCnt;
    /// <summary>Fills a cell for a data index; required.</summary>
    public Action<int, GameObject>? mDisplayCellAction;
    public Func<Task<GameObject?>>? mCreateFunc;
    /// <summary>Called for a reused cell by the async fill.</summary>
    public Action<GameObject>? mReloadFunc;
    public bool isTween = true;
    /// <summary>ShowBackHideEx rebuilds in the next frame when positive, at once otherwise.</summary>
    public int startCreateDelay = 2;
    /// <summary>0: async fill; otherwise a per-frame fill waiting this many frames between batches.</summary>
    public int createDelayFrame;
    public int perFrameCreateCount = 1;
    public Action? mAsynDisplayAllAction;

    public async Task<GameObject?> CreateCell()
    {
        if (mCreateFunc == null) return null;
        return await mCreateFunc();
    }

    public void ReloadCell(GameObject pCell) => mReloadFunc?.Invoke(pCell);
}
