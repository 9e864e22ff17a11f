namespace Baraholka.Engine.Raylib;

/// A rectangle in whole window pixels, the unit raylib's scissor takes.
internal readonly record struct PixelRect(int X, int Y, int Width, int Height);
