/*
 * Places box colliders in a scene and asks its physics which ones hold a point or touch a circle.
 * Most cases share the layout made by Table and compare names, so they check the order of the hits
 * as well as the hits themselves. A query writes into the caller's array and returns a count, and
 * only that many entries are meaningful. The last test follows a single box through scaling,
 * offset, disabling and hiding.
 */
using System.Numerics;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Physics;

namespace Solitaire.Engine.Tests.Physics;

/// <summary>Point and circle queries: what they find, in what order, and how they fill the caller's buffer.</summary>
public class Physics2DTests
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every case starts with an empty scene.
    /// </summary>
    private readonly Scene _scene = new(new EngineServices { Log = new MemoryLog() });

    private BoxCollider Box(string name, float x, float y, float z = 0f, int layer = 0, float scale = 1f)
    {
        SceneObject o = _scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(x, y, z);
        o.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Entries past the count may still be null, so the rest of the buffer must not be touched.
    /// </summary>
    private static string[] Names(BoxCollider[] results, int count) => results.Take(count).Select(c => c.Name).ToArray();

    /// <summary>Boxes of size 1: "back" (z 1), "front" (z -1), "middle" and "twin" (both z 0, middle made first), "far" at x 5, "blue" on layer 3.</summary>
    private void Table()
    {
        // Made first but expected last among the hits: depth decides before creation order, and
        // the lower z is nearer.
        Box("back", 0f, 0f, 1f);
        // Shares z 0 with "twin" and "blue", so only being made earlier puts it ahead of them.
        Box("middle", 0.2f, 0f);
        Box("front", 0f, 0.2f, -1f);
        Box("twin", 0f, -0.2f);
        Box("far", 5f, 0f);
        Box("blue", 0f, 0f, 0f, layer: 3);
    }

    public static TheoryData<string, Vector2, int, int, string[]> PointCases => new()
    {
        { "nearest first, then the one made first", new Vector2(0.1f, 0f), Physics2D.AllLayers, 8, ["front", "middle", "twin", "blue", "back"] },
        { "a layer mask leaves out other layers", new Vector2(0.1f, 0f), ~(1 << 3), 8, ["front", "middle", "twin", "back"] },
        { "only the masked layer", new Vector2(0.1f, 0f), 1 << 3, 8, ["blue"] },
        { "a buffer shorter than the hits keeps the nearest", new Vector2(0.1f, 0f), Physics2D.AllLayers, 2, ["front", "middle"] },
        { "the very edge of a box counts", new Vector2(5.5f, 0.5f), Physics2D.AllLayers, 8, ["far"] },
        { "the low corner of a box counts", new Vector2(4.5f, -0.5f), Physics2D.AllLayers, 8, ["far"] },
        { "just past the edge misses", new Vector2(5.51f, 0f), Physics2D.AllLayers, 8, [] },
    };

    [Theory]
    [MemberData(nameof(PointCases))]
    public void A_point_finds_the_boxes_that_hold_it(string name, Vector2 point, int mask, int buffer, string[] expected)
    {
        _ = name;
        Table();
        var results = new BoxCollider[buffer];
        int count = _scene.Physics.RayCastPoint(point, results, mask);
        Assert.Equal(expected, Names(results, count));
    }

    public static TheoryData<string, Vector2, float, string[]> CircleCases => new()
    {
        { "a circle reaching two boxes", new Vector2(2.6f, 0f), 1.95f, ["middle", "far"] },
        { "a circle touching a box's side", new Vector2(6.5f, 0f), 1f, ["far"] },
        { "a circle near a corner but not on it", new Vector2(6.2f, 1.2f), 0.9f, [] },
        { "a circle inside a box", new Vector2(5f, 0f), 0.1f, ["far"] },
    };

    [Theory]
    [MemberData(nameof(CircleCases))]
    public void A_circle_finds_the_boxes_it_overlaps(string name, Vector2 center, float radius, string[] expected)
    {
        _ = name;
        Table();
        var results = new BoxCollider[8];
        // Mask 1 lets in layer 0 only, which keeps "blue" out. From x 2.6 a radius of 1.95 spans
        // 0.65 to 4.55: it reaches "middle", which ends at 0.7, and "far", which starts at 4.5,
        // but not the boxes ending at 0.5. Near the corner, 0.7 on each axis is a distance of
        // about 0.99, so a radius of 0.9 misses.
        int count = _scene.Physics.OverlapCircle(center, radius, results, 1);
        Assert.Equal(expected, Names(results, count));
    }

    [Fact]
    public void A_box_follows_its_object_scale_and_offset_and_is_left_out_while_hidden_or_disabled()
    {
        BoxCollider box = Box("card", 10f, 0f, scale: 2f);
        box.Size = new Vector2(1f, 3f);
        box.Offset = new Vector2(0.5f, 0.25f);
        // Both size and offset are doubled by the scale: 1 by 3 becomes 2 by 6, and the centre
        // moves by (1, 0.5) to (11, 0.5), which gives x 10 to 12 and y -2.5 to 3.5.
        Assert.Equal((new Vector2(10f, -2.5f), new Vector2(12f, 3.5f)), box.WorldBounds);

        var results = new BoxCollider[2];
        Assert.Equal(1, _scene.Physics.RayCastPoint(new Vector2(11.9f, 3.4f), results));
        box.Enabled = false;
        Assert.Equal(0, _scene.Physics.RayCastPoint(new Vector2(11f, 0f), results));
        // Enabled again before the object is hidden, so each switch is shown to leave the box out
        // by itself.
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.Equal(0, _scene.Physics.OverlapCircle(new Vector2(11f, 0f), 1f, results));
        box.SceneObject.SetActive(true);
        Assert.Equal(1, _scene.Physics.OverlapCircle(new Vector2(11f, 0f), 1f, results));
    }
}
