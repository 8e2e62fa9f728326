namespace ZeroRidge.Engine;

/// <summary>Where a text sits in its rectangle (UI texts) or around its origin (3D text): three rows by three columns.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
