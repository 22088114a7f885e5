/*
 * Builds a repeatable drawing load: a grid of cubes whose layout depends only on the count.
 * BenchScenarios registers factories by name, and a scenario creates its entities only when Begin
 * runs with an engine.
 */
using System.Numerics;
using Rubble.Game.Headless;
using Rubble.Platform;
using Rubble.Platform.Rendering;

namespace Rubble.Desktop;

/// <summary>Drawing benchmarks: a block of N static cubes in front of the start scene's camera, in four materials.</summary>
public sealed class CubesScenario(int count) : Scenario
{
    public override string Name => $"cubes{count}";
    public int Count => count;

    public override void Begin(Engine engine)
    {
        var mats = new[]
        {
            new Material("BenchStone", new Vector4(0.62f, 0.6f, 0.56f, 1)),
            new Material("BenchBrick", new Vector4(0.66f, 0.36f, 0.28f, 1)),
            new Material("BenchWood", new Vector4(0.55f, 0.4f, 0.24f, 1)),
            new Material("BenchConcrete", new Vector4(0.5f, 0.52f, 0.55f, 1)),
        };
        const int width = 40, height = 10;
        var root = engine.CreateEntity("Cubes");
        // Columns are 0.6 apart, so starting at -12 puts a full row at -12 to 11.4, about centred
        // on x = 0.
        root.LocalPosition = new Vector3(-width * 0.3f, 0.25f, -14);
        for (int i = 0; i < count; i++)
        {
            // Fills rows of 40, then 10 rows, then the next layer back: i = 445 gives x = 5, y =
            // 1, z = 1.
            int x = i % width, y = i / width % height, z = i / (width * height);
            var e = engine.CreateEntity($"Cube{i}", root);
            e.LocalPosition = new Vector3(x * 0.6f, y * 0.6f, -z * 0.6f);
            e.LocalScale = new Vector3(0.5f);
            e.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.37f, 0, 0);
            // Neighbours along any axis get different materials: x + y + z = 7 picks index 3.
            e.AddComponent<MeshRenderer>().SharedMaterial = mats[(x + y + z) % mats.Length];
        }
    }

    public override void AddStats(Engine engine, IDictionary<string, object> stats) => stats["cubes"] = count;
}

public static class BenchScenarios
{
    public static void Register()
    {
        Scenarios.Register("cubes2000", () => new CubesScenario(2000));
        Scenarios.Register("cubes10000", () => new CubesScenario(10000));
    }
}
