namespace Baraholka.App.UI;

/// Draws one icon from lines and shapes with the pen it is handed.
public delegate void IconPainter(in IconPen pen);
