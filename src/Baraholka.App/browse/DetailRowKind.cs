namespace Baraholka.App.Browse;

/// What a row of the details panel is made from, which decides its template.
internal enum DetailRowKind
{
    /// A heading: a list's title, the damage title, a text block's title.
    Title,

    /// A wrapped free text shown on a heading-style row: a description or a note.
    Text,

    /// A key on the left and a value on the right.
    Value,

    /// The name of another item; a link when the catalogue has that item.
    Item,

    /// The separator after a block.
    Line,
}
