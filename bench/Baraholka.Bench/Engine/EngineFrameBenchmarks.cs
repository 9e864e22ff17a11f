using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Baraholka.Bench.Engine;

/// One headless frame (input dispatch, updates, animations, layout, draw to the recording
/// renderer) of a 5,000-object interface in its steady state.
///
/// usage: frame [BenchmarkDotNet options]
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private FrameScene _scene = null!;

    public static int Run(string[] args)
    {
        var probe = new FrameScene();
        Console.WriteLine($"scene: {probe.Objects} objects, {probe.Host.Renderer.TextCount} texts and {probe.Host.Renderer.RectCount} rectangles drawn per frame");
        BenchmarkRunner.Run<EngineFrameBenchmarks>(args: args);
        return 0;
    }

    [GlobalSetup]
    public void Setup() => _scene = new FrameScene();

    [Benchmark]
    public void Frame() => _scene.Frame();
}
