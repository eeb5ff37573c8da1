/*
 * Measures what the engine spends on calling many small Update hooks: Setup fills one world before
 * measuring, and both benchmarks step that same world, so the components' values carry on from
 * call to call.
 */
using BenchmarkDotNet.Attributes;
using Hexmarch.Platform;

namespace Hexmarch.Bench;

/// <summary>
/// One engine frame over 2,000 objects carrying 6,000 components with Update hooks; the second one with
/// keys held and the pointer moving, so the input snapshot is taken too. Neither allocates.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost? _host;

    private sealed class Spinner : Component
    {
        public float angle;

        /// <summary>
        /// At a frame time of 1/60 s this adds 1.5 a frame, with no wrap.
        /// </summary>
        protected override void Update() => angle += 90f * Time.DeltaTime;
    }

    private sealed class Bobber : Component
    {
        public float phase;

        protected override void Update()
        {
            phase += Time.DeltaTime;
            // Restarts at zero, dropping any excess over 10, so the value stays bounded however
            // many frames are run.
            if (phase > 10f) phase = 0f;
        }
    }

    private sealed class Counter : Component
    {
        public int frames;

        protected override void Update() => frames++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(rethrow: false);
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("obj" + i);
            go.AddComponent<Spinner>();
            go.AddComponent<Bobber>();
            go.AddComponent<Counter>();
        }
        // Two frames run here, so work the engine does only on a component's first frames stays
        // out of the measurement.
        _host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame() => World.Step(1f / 60f);

    [Benchmark]
    public void FrameWithInput()
    {
        var next = Input.Next;
        next.HeldKeys.Add(Key.W);
        next.HeldKeys.Add(Key.LeftShift);
        next.MouseButtons[0] = true;
        // X goes one past the value already held, so the pointer moves; this must precede the
        // step.
        next.MousePosition = new System.Numerics.Vector2(next.MousePosition.X + 1f, 300f);
        World.Step(1f / 60f);
    }
}
