using Baraholka.Catalogue.Records;

namespace Baraholka.Catalogue.Pack;

/// One item going into a pack: the record read from its document, the document itself, where
/// it came from, its icon, and its upgrade levels in ascending order.
public sealed record ItemPackEntry(Item Item, ReadOnlyMemory<byte> Document, string SourceFile, Picture Icon, IReadOnlyList<PreparedLevel>? Levels = null);
