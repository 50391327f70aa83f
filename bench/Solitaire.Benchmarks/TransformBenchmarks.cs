using System.Numerics;
using BenchmarkDotNet.Attributes;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;

namespace Solitaire.Benchmarks;

/// <summary>
/// Reading the world values of an object sixteen parents deep, as a card at the bottom of a long
/// column is: once with nothing moved since the last read, once after its top parent moved.
/// </summary>
[MemoryDiagnoser]
public class TransformBenchmarks
{
    private const int Depth = 16;
    private Transform _root = null!;
    private Transform _leaf = null!;
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene(new EngineServices { Log = new MemoryLog() });
        Transform parent = scene.CreateObject("root").Transform;
        parent.LocalRotation = 10f;
        _root = parent;
        for (int i = 1; i < Depth; i++)
        {
            Transform child = scene.CreateObject("level " + i, parent).Transform;
            child.LocalPosition = new Vector3(0f, -0.3f, -0.01f);
            child.LocalScale = new Vector3(1.01f, 1.01f, 1f);
            parent = child;
        }

        _leaf = parent;
    }

    [Benchmark(Description = "world position, scale and rotation at depth 16")]
    public float ReadDeep()
    {
        Vector3 p = _leaf.Position;
        Vector3 s = _leaf.LossyScale;
        return p.X + s.X + _leaf.Rotation;
    }

    [Benchmark(Description = "the same read after the top parent moved")]
    public float ReadDeepAfterMove()
    {
        _x = _x > 1f ? 0f : _x + 0.001f;
        _root.LocalPosition = new Vector3(_x, 0f, 0f);
        Vector3 p = _leaf.Position;
        Vector3 s = _leaf.LossyScale;
        return p.X + s.X + _leaf.Rotation;
    }
}
