using Baraholka.Catalogue.Records;

namespace Baraholka.Catalogue.Pack;

/// A walk over every value of an item in one fixed order, the order the pack's record form
/// writes them in. A level of an item is the same tree with other numbers and texts, so a
/// level is stored as the leaves that differ, found by their position in this walk.
///
/// Leaves are the strings and the numbers; everything else (whether an optional member is
/// there, how long an array is, which kind a block is) is the tree's shape. A visitor sees
/// both, and may replace each leaf by returning another value.
internal abstract class LeafWalk
{
    protected abstract string? String(string? value);

    protected abstract float Float(float value);

    protected abstract void Shape(int value);

    public void Walk(Item item)
    {
        item.id = String(item.id);
        item.category = String(item.category);
        ItemDataName(item.name);
        item.color = String(item.color);
        item.status = String(item.status);
        Elements(item.infoBlocks);
    }

    private void ItemDataName(ItemDataName? name)
    {
        Shape(name is null ? 0 : 1);
        if (name is null)
            return;
        name.type = String(name.type);
        name.key = String(name.key);
        Lines(name.lines);
    }

    private void Lines(Lines? lines)
    {
        Shape(lines is null ? 0 : 1);
        if (lines is null)
            return;
        lines.ru = String(lines.ru);
        lines.en = String(lines.en);
        lines.es = String(lines.es);
        lines.fr = String(lines.fr);
        lines.ko = String(lines.ko);
    }

    private void Name(Name? name)
    {
        Shape(name is null ? 0 : 1);
        if (name is null)
            return;
        name.type = String(name.type);
        name.key = String(name.key);
        name.args = String(name.args);
        Lines(name.lines);
        name.text = String(name.text);
    }

    private void Title(Title? title)
    {
        Shape(title is null ? 0 : 1);
        if (title is null)
            return;
        title.type = String(title.type);
        title.text = String(title.text);
        title.key = String(title.key);
        title.args = String(title.args);
        Lines(title.lines);
    }

    private void Formatted(Formatted? formatted)
    {
        Shape(formatted is null ? 0 : 1);
        if (formatted is null)
            return;
        Lines(formatted.value);
        formatted.nameColor = String(formatted.nameColor);
        formatted.valueColor = String(formatted.valueColor);
    }

    private void Elements(Element?[]? elements)
    {
        Shape(elements is null ? 0 : elements.Length + 1);
        if (elements is null)
            return;
        foreach (var element in elements)
            Element(element);
    }

    private void Element(Element? element)
    {
        switch (element)
        {
            case null:
                Shape(ItemPackFormat.TagNone);
                return;
            case ElementList list:
                Shape(ItemPackFormat.TagList);
                list.type = String(list.type);
                Title(list.title);
                Elements(list.elements);
                return;
            case ElementKeyValue keyValue:
                Shape(ItemPackFormat.TagKeyValue);
                keyValue.type = String(keyValue.type);
                Name(keyValue.key);
                Name(keyValue.value);
                return;
            case ElementNumeric numeric:
                Shape(ItemPackFormat.TagNumeric);
                numeric.type = String(numeric.type);
                Name(numeric.name);
                numeric.value = Float(numeric.value);
                Formatted(numeric.formatted);
                return;
            case ElementRange range:
                Shape(ItemPackFormat.TagRange);
                range.type = String(range.type);
                Name(range.name);
                range.min = Float(range.min);
                range.max = Float(range.max);
                Formatted(range.formatted);
                return;
            case ElementText text:
                Shape(ItemPackFormat.TagText);
                text.type = String(text.type);
                Title(text.title);
                Name(text.text);
                return;
            case ElementItem item:
                Shape(ItemPackFormat.TagItem);
                item.type = String(item.type);
                Name(item.name);
                item.id = String(item.id);
                return;
            case ElementPrice price:
                Shape(ItemPackFormat.TagPrice);
                price.type = String(price.type);
                return;
            case ElementDamage damage:
                Shape(ItemPackFormat.TagDamage);
                damage.type = String(damage.type);
                damage.startDamage = Float(damage.startDamage);
                damage.damageDecreaseStart = Float(damage.damageDecreaseStart);
                damage.endDamage = Float(damage.endDamage);
                damage.damageDecreaseEnd = Float(damage.damageDecreaseEnd);
                damage.maxDistance = Float(damage.maxDistance);
                return;
            default:
                throw new NotSupportedException($"No record form for {element.GetType().Name}.");
        }
    }
}
