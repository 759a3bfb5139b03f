/// <summary>The sixteen usual anchor layouts of a UI rectangle; None stands for no preset.</summary>
public enum RectTransformAnchorType
{
    None = 0,
    TopLeft = 1,
    TopCenter = 2,
    TopRight = 3,
    MiddleLeft = 4,
    MiddleCenter = 5,
    MiddleRight = 6,
    BottomLeft = 7,
    BottomeCenter = 8,
    BottomRight = 9,
    TopStretch = 10,
    MiddleStretch = 11,
    BottomStretch = 12,
    StretchLeft = 13,
    StretchCenter = 14,
    StretchRight = 15,
    StretchStretch = 16,
}
