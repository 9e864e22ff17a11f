using Baraholka.Engine.Rendering;

namespace Baraholka.App.UI;

/// How a button looks: its face and label colours and the tints its face takes at rest, under the
/// pointer and while pressed. One value from the theme per kind of button, so every builder that
/// makes that kind of button paints it the same way.
public sealed record ButtonStyle(Color Face, Color Label, Color Rest, Color Hover, Color Pressed);
