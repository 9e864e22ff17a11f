namespace Baraholka.Catalogue.Records;

/// How far an item record may go, wherever it is read from: the documents' JSON and the pack
/// both refuse a record past these, so anything one of them accepts the other can hold.
internal static class ItemLimits
{
    /// Deepest nesting of lists a record may hold; guards the readers against a corrupt or
    /// hostile input.
    public const int MaxListDepth = 64;
}
