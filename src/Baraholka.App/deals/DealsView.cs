using Baraholka.App.UI;
using Baraholka.Engine.Scene;
using Baraholka.Engine.UI;

namespace Baraholka.App.Deals;

/// What the deals page's builder hands back: the controller, the list and its states, and the
/// filter's controls, for the scene and for tests.
public sealed record DealsView(
    DealsController Controller,
    DealsAlerts Alerts,
    DealsPage Page,
    VirtualGrid<DealCell> Grid,
    ScrollRect Scroll,
    InputField MaxPercent,
    InputField MinSales,
    Text OrderLabel,
    Button Order,
    IReadOnlyList<DealsChip> Qualities,
    CustomToggle AlertsSwitch);
