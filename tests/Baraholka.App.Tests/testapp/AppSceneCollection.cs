namespace Baraholka.App.Tests.TestApp;

/// The app's controllers register in static Instance fields and the pick events are process-wide,
/// so tests that build the scene or listen to those events run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppSceneCollection
{
    public const string Name = "App scene";
}
