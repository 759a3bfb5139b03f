/*
 * Maps between UI anchor corners and named presets through one table of min/max pairs. Reading
 * compares a rectangle's two anchors with an array copied from that table at type initialisation,
 * while writing and plain value lookup go to the dictionary itself. An entry changed in the
 * dictionary later therefore affects what is applied but not what is recognised. None doubles as
 * the answer for a missing rectangle and for anchors that fit no preset.
 */
using System.Numerics;
using Engine.Ui;

/// <summary>Reads and applies the anchor presets of UI rectangles.</summary>
public static class RectTransformExtension
{
    // Table order matters: a lookup takes the first row that matches.
    public static readonly Dictionary<RectTransformAnchorType, (Vector2 min, Vector2 max)> mAnchorTypeDic = new()
    {
        [RectTransformAnchorType.None] = (new Vector2(float.MaxValue, float.MaxValue), new Vector2(float.MaxValue, float.MaxValue)),
        [RectTransformAnchorType.TopLeft] = (new Vector2(0, 1), new Vector2(0, 1)),
        [RectTransformAnchorType.TopCenter] = (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
        [RectTransformAnchorType.TopRight] = (new Vector2(1, 1), new Vector2(1, 1)),
        [RectTransformAnchorType.MiddleLeft] = (new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
        [RectTransformAnchorType.MiddleCenter] = (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
        [RectTransformAnchorType.MiddleRight] = (new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
        [RectTransformAnchorType.BottomLeft] = (new Vector2(0, 0), new Vector2(0, 0)),
        [RectTransformAnchorType.BottomeCenter] = (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
        [RectTransformAnchorType.BottomRight] = (new Vector2(1, 0), new Vector2(1, 0)),
        [RectTransformAnchorType.TopStretch] = (new Vector2(0, 1), new Vector2(1, 1)),
        [RectTransformAnchorType.MiddleStretch] = (new Vector2(0, 0.5f), new Vector2(1, 0.5f)),
        [RectTransformAnchorType.BottomStretch] = (new Vector2(0, 0), new Vector2(1, 0)),
        [RectTransformAnchorType.StretchLeft] = (new Vector2(0, 0), new Vector2(0, 1)),
        [RectTransformAnchorType.StretchCenter] = (new Vector2(0.5f, 0), new Vector2(0.5f, 1)),
        [RectTransformAnchorType.StretchRight] = (new Vector2(1, 0), new Vector2(1, 1)),
        [RectTransformAnchorType.StretchStretch] = (new Vector2(0, 0), new Vector2(1, 1)),
    };

    // A dictionary keeps insertion order only while nothing is removed; this copy fixes the lookup order.
    private static readonly KeyValuePair<RectTransformAnchorType, (Vector2 min, Vector2 max)>[] s_rows = mAnchorTypeDic.ToArray();

    public static RectTransformAnchorType GetAnchorType(this UiRect? pRectTransform)
    {
        if (pRectTransform == null || !pRectTransform.IsAlive) return RectTransformAnchorType.None;
        var min = pRectTransform.AnchorMin;
        var max = pRectTransform.AnchorMax;
        // Both corners must match, each within a distance of about 0.00001. Anchors (0, 1) and (1,
        // 1) pass TopLeft on min but fail on max, so the scan goes on to TopStretch.
        foreach (var row in s_rows)
            if (Same(row.Value.min, min) && Same(row.Value.max, max)) return row.Key;
        return RectTransformAnchorType.None;
    }

    public static void SetAnchorType(this UiRect? pRectTransform, RectTransformAnchorType pAnchorType)
    {
        // A null or destroyed rectangle is ignored before the preset is checked, so even an
        // undefined value does not throw here.
        if (pRectTransform == null || !pRectTransform.IsAlive) return;
        // None has a row of its own and passes this check; only a value absent from the table
        // throws.
        if (!mAnchorTypeDic.TryGetValue(pAnchorType, out var row))
            throw new ArgumentOutOfRangeException(nameof(pAnchorType), pAnchorType, "no anchor preset has this value");
        // Only the anchors are assigned; pivot, size and position are not set here.
        pRectTransform.AnchorMin = row.min;
        pRectTransform.AnchorMax = row.max;
    }

    /// <summary>
    /// Unlike SetAnchorType, an unknown value does not throw: it yields None's pair, float.MaxValue
    /// in every component.
    /// </summary>
    public static (Vector2 min, Vector2 max) GetAnchorTypeValue(RectTransformAnchorType pAnchorType) =>
        mAnchorTypeDic.TryGetValue(pAnchorType, out var row) ? row : mAnchorTypeDic[RectTransformAnchorType.None];

    /// <summary>
    /// True for the nine presets whose min and max coincide. The test relies on their enum values
    /// running from 1 to 9 without a gap; None (0) and the stretch presets (10 to 16) fall outside,
    /// so a null or destroyed rectangle gives false.
    /// </summary>
    public static bool IsStandAnchorType(this UiRect? pRectTransform) =>
        pRectTransform.GetAnchorType() is >= RectTransformAnchorType.TopLeft and <= RectTransformAnchorType.BottomRight;

    // Vector equality as the engine's vectors compare: a squared distance under 1e-10.
    private static bool Same(Vector2 a, Vector2 b) => (a - b).LengthSquared() < 9.9999994e-11f;
}
