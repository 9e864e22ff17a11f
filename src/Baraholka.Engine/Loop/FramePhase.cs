namespace Baraholka.Engine.Loop;

/// Points in the frame where engine systems (event dispatch, tweens, layout) plug in.
/// The frame runs: input → <see cref="AfterInput"/> → fixed steps → Starts → Updates → routines →
/// <see cref="Animation"/> → pumped continuations → <see cref="Layout"/> → draw.
public enum FramePhase
{
    AfterInput,
    Animation,
    Layout,
}
