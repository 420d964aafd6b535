namespace Engine;

/// <summary>One label asked for in this frame's GUI pass, with its style's values as they were at the call.</summary>
public readonly record struct ImmediateLabel(Rect Rect, string Text, TextAlignment Alignment, int FontSize, RgbaColor TextColor);
