/*
 * Times two engine costs on worlds from ShellShape: cloning the large bubble shell, and a physics
 * step with one moving trigger among many still ones. The shell benchmark takes a new world for
 * every iteration, while the physics benchmark keeps one world and moves its collider a little
 * before each step.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BubbleScan.Platform.Core;
using BubbleScan.Platform.Physics;

namespace BubbleScan.Bench.Engine;

[MemoryDiagnoser, MedianColumn]
public class ShellBuildBenchmark
{
    World world = null!;
    Entity sphere = null!, template = null!;

    /// <summary>
    /// BuildShell adds its entities to the world it is given, so a second build in the same world
    /// would start from a fuller one.
    /// </summary>
    [IterationSetup]
    public void Setup()
    {
        world = ShellShape.NewWorld();
        sphere = world.CreateEntity("Guide");
        sphere.Transform.Position = new Vector3(0, 1, 0);
        sphere.Transform.LocalScale = new Vector3(2.5f);
        template = ShellShape.BubbleTemplate(world);
    }

    [Benchmark(Description = "clone 4,713-bubble shell (~19k entities)")]
    public int BuildShell() => ShellShape.Build(world, sphere, template).Count;
}

[MedianColumn]
public class PhysicsStepBenchmark
{
    sealed class Listener : Component
    {
        public int Count;
        protected override void OnOverlap(Collider other) => Count++;
    }

    World world = null!;
    Entity mover = null!;
    int step;

    [GlobalSetup]
    public void Setup()
    {
        world = ShellShape.NewWorld();
        // The fixed seed gives the same layout on every run, so results can be compared.
        var random = new Random(1);
        for (int i = 0; i < 5000; i++)
        {
            var e = world.CreateEntity("c" + i);
            e.Transform.Position = new Vector3(random.NextSingle() * 4, random.NextSingle() * 2, random.NextSingle() * 4);
            e.Add<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.03f; });
        }
        mover = world.CreateEntity("camera");
        mover.Add<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.05f; });
        mover.Add<Listener>();
        world.Physics.Step();
    }

    [Benchmark(Description = "physics step, 1 moving trigger among 5,000")]
    public void Step()
    {
        // The mover circles the middle of the box at radius 1, 0.01 radians a call, so a round
        // takes about 628 steps.
        step++;
        mover.Transform.Position = new Vector3(2 + MathF.Sin(step * 0.01f), 1, 2 + MathF.Cos(step * 0.01f));
        world.Physics.Step();
    }
}
