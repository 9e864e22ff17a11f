/*
 * Colour entry that LanguageManager looks up by key or list position.
 */
using Baraholka.Engine.Rendering;

namespace Baraholka.Catalogue;

public sealed class ItemColor
{
    public string key { get; set; } = "";

    public Color color { get; set; } = Color.White;
}
