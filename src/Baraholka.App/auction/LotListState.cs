namespace Baraholka.App.Auction;

/// What the lot list shows.
public enum LotListState
{
    /// No item picked yet.
    Idle,
    Loading,
    Lots,

    /// The item has no open lots: «Лотов нет».
    Empty,

    /// The last load failed: «Не удалось загрузить лоты».
    Failed,

    /// No game API address is known, so no load can start.
    NotConfigured,
}
