namespace Baraholka.Sandbox.Market;

/// One sale of the history. Kept small (a struct of 24 bytes): a busy item holds thousands.
/// <paramref name="Time"/> is in market milliseconds; quality and potential are -1 when absent.
internal readonly record struct MarketSale(long Time, long Price, int Amount, sbyte Quality, sbyte Potential);
