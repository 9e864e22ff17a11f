namespace Baraholka.Engine.UI;

/// Where text sits in its rectangle: upper, middle or lower; left, centre or right.
public enum TextAnchor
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
