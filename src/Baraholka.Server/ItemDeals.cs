using Baraholka.Protocol;

namespace Baraholka.Server;

/// An item's deal candidates as the walking node hands them to the others.
internal sealed record ItemDeals(string Category, List<Deal> Deals);
