namespace Baraholka.Sandbox.GameApi;

/// One request's place in its client's rate window: the figures of the x-ratelimit headers, and
/// whether the request may go on. <paramref name="FirstRefusal"/> marks the first request refused
/// in a window, so a flood is logged once rather than line by line.
internal readonly record struct RateDecision(int Limit, int Remaining, long ResetMs, bool Allowed, bool FirstRefusal);
