namespace Engine;

/// <summary>Where a label's text sits inside its rectangle.</summary>
public enum LabelAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
