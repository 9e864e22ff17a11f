using Baraholka.Catalogue.Records;

namespace Baraholka.Catalogue.Pack;

/// One upgrade level of an item as the data preparation read it: the level number and the
/// whole level document's record.
public sealed record PreparedLevel(int Number, Item Item);
