/*
 * Shows the selected entry in the bottom quarter of the window. Update sets the two rectangles
 * that OnGui draws in: _containRect for the scrolling message and stack, _buttonRect for the fixed
 * footer. FindSample looks up the entry's sample by index, and the footer shows its time, scene,
 * memory and frame rate.
 */
using Engine.Gui;
using Engine.Logging;
using Engine.Platform;

/// <summary>The detail pane: the selected entry's whole message and stack, and a footer with its sample.</summary>
public class LogStack : BaseLogDraw
{
    private GuiStyle _stackLabelStyle = new();
    private Rect _buttonRect;
    private GuiContent _showTimeContent = new();
    private GuiContent _showSceneContent = new();
    private GuiContent _showMemoryContent = new();
    private GuiContent _showFpsContent = new();
    /// <summary>
    /// The entry last reported as lacking a sample. Only one is remembered, so returning to it
    /// after another such entry reports it again.
    /// </summary>
    private OneLog? _reportedMissing;

    internal Rect ButtonRect => _buttonRect;

    public override void Awake()
    {
        var pad = (int)(_size.Y * 0.2f);
        _stackLabelStyle = new GuiStyle { WordWrap = true, FontSize = (int)(_size.Y * 0.5f), Padding = new Edges(pad, pad, pad, pad) };
        _showTimeContent = new GuiContent("", _images.showTimeImage, "Show Hide Time");
        _showSceneContent = new GuiContent("", _images.showSceneImage, "Show Hide Scene");
        _showMemoryContent = new GuiContent("", _images.showMemoryImage, "Show Hide Memory");
        _showFpsContent = new GuiContent("", _images.showFpsImage, "Show Hide fps");
        _scrollerSkin = CopyScrollerSkin(2 * _size.X, 0);
    }

    public override void Update()
    {
        UpdateContainRect();
        // The footer takes the last row of the window. With a height of 800 and rows of 32, the
        // text pane runs from 600 to 768 and the footer from 768 to 800.
        _buttonRect = new Rect(0, Screen.WindowHeight - _size.Y, Screen.WindowWidth, _size.Y);
    }

    protected override void UpdateContainRect() =>
        _containRect = new Rect(0, Screen.WindowHeight * 0.75f, Screen.WindowWidth, Screen.WindowHeight * 0.25f - _size.Y);

    public override void OnGui()
    {
        // Read once, so the text and the footer of this pass belong to the same entry.
        var selected = SelectLog;
        if (selected == null)
        {
            // With nothing selected both areas are still drawn empty, which keeps the pane's
            // background on screen.
            GuiLayout.BeginArea(_containRect, _backStyle);
            GuiLayout.EndArea();
            GuiLayout.BeginArea(_buttonRect, _backStyle);
            GuiLayout.EndArea();
            return;
        }
        BeginScroll(true);
        var sample = FindSample(selected);
        GuiLayout.BeginHorizontal();
        GuiLayout.Label(selected._condition, _stackLabelStyle);
        GuiLayout.EndHorizontal();
        GuiLayout.Space(_size.Y * 0.25f);
        GuiLayout.BeginHorizontal();
        GuiLayout.Label(selected._stacktrace);
        GuiLayout.EndHorizontal();
        GuiLayout.Space(_size.Y);
        EndScroll();

        GuiLayout.BeginArea(_buttonRect, _backStyle);
        GuiLayout.BeginHorizontal();
        // Without a sample the footer stays as a bare bar, and the message and stack above are
        // unaffected.
        if (sample != null)
        {
            Pair(_showTimeContent, sample.StringTime);
            GuiLayout.Space(_size.X);
            Pair(_showSceneContent, sample._sceneName);
            GuiLayout.Space(_size.X);
            Pair(_showMemoryContent, sample.StringMemory);
            GuiLayout.Space(_size.X);
            Pair(_showFpsContent, sample._fpsText);
        }
        // Takes up the width left over, so the pairs stay at the left.
        GuiLayout.FlexibleSpace();
        GuiLayout.EndHorizontal();
        GuiLayout.EndArea();
    }

    /// <summary>
    /// Must be called inside an open horizontal group, which places the icon and its text side by
    /// side.
    /// </summary>
    private void Pair(GuiContent icon, string text)
    {
        GuiLayout.Box(icon, _nonStyle, GuiOption.Width(_size.X), GuiOption.Height(_size.Y));
        GuiLayout.Label(text, _nonStyle);
    }

    // A missing sample means the model's indexes broke; say so once for this entry, not every pass.
    private Sample? FindSample(OneLog log)
    {
        var samples = Samples;
        // Valid indexes run from 0 to Count - 1: with 5 samples, an index of 5 or -1 is reported
        // and gives null.
        if (log._sampleId >= 0 && log._sampleId < samples.Count) return samples[log._sampleId];
        if (!ReferenceEquals(_reportedMissing, log))
        {
            _reportedMissing = log;
            EngineLog.LogException(new IndexOutOfRangeException($"console entry has sample {log._sampleId} of {samples.Count}"));
        }
        return null;
    }
}
