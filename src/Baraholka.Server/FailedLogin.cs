namespace Baraholka.Server;

/// What a failed login from an address calls for: how long its answer waits, how many failures in a
/// row the address has, and whether to log it now with the count of failures since the last line.
internal readonly record struct FailedLogin(TimeSpan Delay, int InARow, int SinceLastLine, bool Log);
