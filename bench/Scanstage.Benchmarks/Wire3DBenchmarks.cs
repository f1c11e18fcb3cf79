/*
 * Times Build on wire boxes, an icosphere and a long ruler that live in one headless scene. Setup
 * creates and sizes them inside the load callback and keeps the components in fields, and the
 * benchmarks rebuild those same instances without changing a setting between calls.
 */
using BenchmarkDotNet.Attributes;
using Scanstage.Engine.Hosting;
using Scanstage.Wire.Measure;
using Scanstage.Wire.Shapes3D;

namespace Scanstage.Benchmarks;

/// <summary>
/// Rebuilds of the solid shapes and the longest ruler the setters allow. The box builds only
/// rewrite arrays made at creation, so they should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class Wire3DBenchmarks
{
    private WireBox box = null!;
    private WireCornerBox cornerBox = null!;
    private WireIcoSphere sphere = null!;
    private WireRuler ruler = null!;

    [GlobalSetup]
    public void Setup()
    {
        var runner = new HeadlessRunner();
        runner.Load("wire3d", scene =>
        {
            box = scene.CreateObject("box").AddComponent<WireBox>();
            box.sizeX = 2f; box.sizeY = 1f; box.sizeZ = 4f;
            box.generateUV = true;

            cornerBox = scene.CreateObject("corners").AddComponent<WireCornerBox>();
            cornerBox.sizeX = 2f; cornerBox.sizeY = 1f; cornerBox.sizeZ = 4f;
            cornerBox.sizeCorner = 0.3f;
            cornerBox.generateUV = true;

            sphere = scene.CreateObject("sphere").AddComponent<WireIcoSphere>();
            sphere.radius = 1f;
            sphere.recursionLevel = 5;

            ruler = scene.CreateObject("ruler").AddComponent<WireRuler>();
            // Counting both ends, a length of TickLimit - 1 at a step of 1 has TickLimit tick
            // positions, so raising the length or lowering the step would ask for more than the
            // limit.
            ruler.rulerLength = WireRuler.TickLimit - 1;
            ruler.tickStep = 1f;
            ruler.tickSize = 0.2f;
            ruler.midsTickSize = 0.35f;
            // Mid ticks every 5 steps and big ones every 10, with three different sizes, bring
            // more than one kind of tick into the measured build.
            ruler.midsTickPerSteps = 5;
            ruler.bigTickSize = 0.5f;
            ruler.bigTickPerSteps = 10;
            ruler.baseLine = true;
            ruler.baseLineGap = 0.1f;
            ruler.generateUV = true;
        });
        // Warm the mesh buffers so the measured builds see steady state.
        box.Build();
        cornerBox.Build();
        ruler.Build();
    }

    [Benchmark]
    public void WireBoxBuild() => box.Build();

    [Benchmark]
    public void WireCornerBoxBuild() => cornerBox.Build();

    [Benchmark]
    public void IcoSphereLevel5Build() => sphere.Build();

    [Benchmark]
    public int Ruler32000TicksBuild()
    {
        ruler.Build();
        // Returning a value hands BenchmarkDotNet something to consume, and it shows in code which
        // count the build arrived at.
        return ruler.TickCount;
    }
}
