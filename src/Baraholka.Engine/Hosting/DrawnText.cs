using System.Numerics;
using Baraholka.Engine.Rendering;

namespace Baraholka.Engine.Hosting;

/// One text call a <see cref="RecordingRenderer"/> saw.
public readonly record struct DrawnText(string Text, Vector2 Position, float FontSize, Color Color);
