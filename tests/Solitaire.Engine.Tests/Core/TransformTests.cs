/*
 * Checks a Transform's position, scale and rotation when objects are nested, moved to another
 * parent or changed after being read. Tests describe levels as Local values, and Chain turns those
 * into scene objects, outermost first, handing back their transforms. Expected values come from
 * three sources: numbers worked out by hand in the case tables, world values noted before a move,
 * or a second chain built from the same local values and not read before. Order matters in the
 * tests about kept values: read first, then change, then read again, otherwise nothing old could
 * be left to go wrong.
 */
using System.Numerics;
using Solitaire.Engine.Diagnostics;

namespace Solitaire.Engine.Tests.Core;

/// <summary>World values through the parent chain, reparenting that keeps the world place, and kept world values that follow every change.</summary>
public class TransformTests
{
    private const int Precision = 4; // decimal places

    /// <summary>Local position, scale and rotation of one level.</summary>
    public readonly record struct Local(Vector3 Position, Vector3 Scale, float Rotation)
    {
        /// <summary>
        /// The scale goes to x and y only while z stays 1, so a scaled parent leaves depth alone: a
        /// child at z 0.5 under a doubled parent is still expected at z 0.5.
        /// </summary>
        public static Local At(float x, float y, float z = 0f, float scale = 1f, float rotation = 0f) =>
            new(new Vector3(x, y, z), new Vector3(scale, scale, 1f), rotation);

        /// <summary>
        /// Writes local values only, so the transform must already hang under its intended parent;
        /// a later SetParent that keeps the world place would rewrite them.
        /// </summary>
        public void ApplyTo(Transform t)
        {
            t.LocalPosition = Position;
            t.LocalScale = Scale;
            t.LocalRotation = Rotation;
        }
    }

    private static Scene NewScene() => new(new EngineServices { Log = new MemoryLog() });

    /// <summary>
    /// levels[0] becomes a root object and each later level a child of the one before it, so the
    /// result runs from the outermost parent to the leaf. No levels give an empty array.
    /// </summary>
    private static Transform[] Chain(Scene scene, params Local[] levels)
    {
        var chain = new Transform[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            chain[i] = scene.CreateObject($"level {i}", i == 0 ? null : chain[i - 1]).Transform;
            levels[i].ApplyTo(chain[i]);
        }

        return chain;
    }

    /// <summary>
    /// Compares component by component after rounding to Precision, because turned and scaled
    /// values pass through float arithmetic and seldom match exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, Precision);
        Assert.Equal(expected.Y, actual.Y, Precision);
        Assert.Equal(expected.Z, actual.Z, Precision);
    }

    /// <summary>A child at local (1, 2, 0.5) under parents; its world position, scale and rotation.</summary>
    public static TheoryData<string, Local[], Vector3, float, float> WorldCases => new()
    {
        { "at the root", [], new Vector3(1f, 2f, 0.5f), 1f, 0f },
        { "under a moved parent", [Local.At(10f, -4f, 1f)], new Vector3(11f, -2f, 1.5f), 1f, 0f },
        { "under a doubled parent", [Local.At(0f, 0f, 0f, scale: 2f)], new Vector3(2f, 4f, 0.5f), 2f, 0f },
        { "under a parent turned a quarter", [Local.At(0f, 0f, 0f, rotation: 90f)], new Vector3(-2f, 1f, 0.5f), 1f, 90f },
        { "under a moved, doubled and turned parent", [Local.At(3f, 3f, 0f, 2f, 90f)], new Vector3(-1f, 5f, 0.5f), 2f, 90f },
        { "two levels: turns add, scales multiply", [Local.At(0f, 0f, 0f, 2f, 45f), Local.At(0f, 0f, 0f, 0.5f, 45f)], new Vector3(-2f, 1f, 0.5f), 1f, 90f },
    };

    /// <summary>
    /// Scale applies first, then the turn, then the move. Under the parent at (3, 3), doubled and
    /// turned 90 degrees, (1, 2) becomes (2, 4), then (-4, 2), then (-1, 5). With two levels the
    /// scales 2 and 0.5 cancel and the turns of 45 add to 90, which takes (1, 2) to (-2, 1).
    /// </summary>
    [Theory]
    [MemberData(nameof(WorldCases))]
    public void World_values_compose_through_the_parents(string name, Local[] parents, Vector3 position, float scale, float rotation)
    {
        _ = name;
        // The child goes after the parents, so with no parents it is itself the root and the chain
        // has length 1.
        Transform[] chain = Chain(NewScene(), [.. parents, Local.At(1f, 2f, 0.5f)]);
        Transform child = chain[^1];
        // each world value read first, on a chain of its own, so none relies on another's read
        AssertNear(new Vector3(scale, scale, 1f), Chain(NewScene(), [.. parents, Local.At(1f, 2f, 0.5f)])[^1].LossyScale);
        Assert.Equal(rotation, Chain(NewScene(), [.. parents, Local.At(1f, 2f, 0.5f)])[^1].Rotation, Precision);
        // The child's own world position must map back to its local origin, whatever its turn or
        // scale.
        AssertNear(Vector3.Zero, Chain(NewScene(), [.. parents, Local.At(1f, 2f, 0.5f)])[^1].InverseTransformPoint(position));
        AssertNear(position, child.Position);
        var point = new Vector3(0.3f, -0.7f, 0.2f);
        // A point off the origin goes out to the world and back, so the two conversions must undo
        // each other in scale and rotation as well as position.
        AssertNear(point, child.InverseTransformPoint(child.TransformPoint(point)));
        // Seen from the direct parent, the child's world position is its local position again. A
        // root has no parent to ask, and there world and local are the same.
        AssertNear(new Vector3(1f, 2f, 0.5f), chain.Length == 1 ? child.Position : chain[^2].InverseTransformPoint(child.Position));
    }

    /// <summary>Where the object is, where it goes: the new parent (null for the root) and its old parent.</summary>
    public static TheoryData<string, Local?, Local?> ReparentCases => new()
    {
        { "from the root under a moved parent", null, Local.At(5f, -2f, 1f) },
        { "from the root under a doubled, turned parent", null, Local.At(-3f, 4f, 0f, 2f, 30f) },
        { "from a turned parent to the root", Local.At(2f, 2f, 0f, 1.5f, -60f), null },
        { "from one parent to another", Local.At(1f, 0f, 0f, 0.5f, 90f), Local.At(-4f, 3f, 2f, 3f, 200f) },
    };

    /// <summary>
    /// Worked case: a card at (0.7, -1.3, 0.25) moved from the root under a parent at (5, -2, 1)
    /// must get the local position (-4.3, 0.7, -0.75) to stay where it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReparentCases))]
    public void Reparenting_keeps_the_world_place_unless_told_otherwise(string name, Local? from, Local? to)
    {
        _ = name;
        Scene scene = NewScene();
        Transform? oldParent = from is { } f ? Chain(scene, f)[0] : null;
        Transform? newParent = to is { } t ? Chain(scene, t)[0] : null;
        Transform card = scene.CreateObject("card", oldParent).Transform;
        // An equal scale on x and y keeps its shape under any turn, so the world scale and
        // rotation can be held exactly by new local ones.
        Local.At(0.7f, -1.3f, 0.25f, 1.2f, 15f).ApplyTo(card);

        // World values are noted before the move, since afterwards the card can only report what
        // it has under the new parent.
        Vector3 position = card.Position;
        Vector3 scale = card.LossyScale;
        float rotation = card.Rotation;
        card.SetParent(newParent);

        Assert.Same(newParent, card.Parent);
        AssertNear(position, card.Position);
        AssertNear(scale, card.LossyScale);
        Assert.Equal(rotation, card.Rotation, Precision);

        // back again without keeping the world place: the local values travel unchanged
        Vector3 local = card.LocalPosition;
        card.SetParent(oldParent, keepWorldPosition: false);
        Assert.Equal(local, card.LocalPosition);
        // The unchanged local position is now measured from the old parent, so the card lands at
        // that parent's TransformPoint of it and generally not where it started.
        if (oldParent is not null) AssertNear(oldParent.TransformPoint(local), card.Position);
        else AssertNear(local, card.Position);
    }

    [Fact]
    public void Reparenting_moves_the_object_between_the_parents_child_lists()
    {
        Scene scene = NewScene();
        Transform a = scene.CreateObject("a").Transform;
        Transform b = scene.CreateObject("b").Transform;
        Transform card = scene.CreateObject("card", a).Transform;
        card.SetParent(b);
        // Joining b must also take the card off a's list, or two parents would claim the same
        // child.
        Assert.Equal(0, a.ChildCount);
        Assert.Same(card, b.GetChild(0));
        Transform second = scene.CreateObject("second", b).Transform;
        card.SetParent(b); // already there: stays first
        Assert.Same(card, b.GetChild(0));
        Assert.Same(second, b.GetChild(1));
        // The card is a child of b, so putting b under it would close a loop and a walk up the
        // parents would not end. Being its own parent is the shortest such loop.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(card));
        Assert.Throws<InvalidOperationException>(() => b.SetParent(b));
        // The refused calls must leave b as it was, still a root.
        Assert.Null(b.Parent);
    }

    /// <summary>
    /// A change anywhere in a three-level chain (a, b, c) after its world values were read. The
    /// reference is the same chain built afresh with the changed local values and read once.
    /// </summary>
    public static TheoryData<string, Action<Transform[]>> ChangeCases => new()
    {
        { "the top moved", c => c[0].LocalPosition = new Vector3(4f, -1f, 2f) },
        { "the top turned", c => c[0].LocalRotation = 75f },
        { "the top turned by Rotate", c => c[0].Rotate(new Vector3(0f, 0f, 75f)) },
        { "the top scaled", c => c[0].LocalScale = new Vector3(3f, 0.5f, 1f) },
        { "the middle moved", c => c[1].LocalPosition = new Vector3(-2f, 6f, 0f) },
        { "the middle placed in the world", c => c[1].Position = new Vector3(9f, 9f, 1f) },
        { "the leaf itself moved", c => c[2].LocalPosition = new Vector3(0f, -3f, 0f) },
        { "the middle moved to the root, keeping its place", c => c[1].SetParent(null) },
        { "the middle moved to the root, keeping its locals", c => c[1].SetParent(null, keepWorldPosition: false) },
        { "the top then the middle changed", c =>
            {
                // Two writes with no read between them: the second reaches a middle whose world
                // values the first has already made out of date.
                c[0].LocalRotation = -30f;
                c[1].LocalScale = new Vector3(2f, 2f, 1f);
            } },
    };

    /// <summary>
    /// The chain under test was read before the change and the fresh one was not, so any world
    /// value left over from the earlier read shows up as a difference between them.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangeCases))]
    public void World_values_follow_a_change_made_after_they_were_read(string name, Action<Transform[]> change)
    {
        _ = name;
        Local[] levels = [Local.At(1f, 2f, 0f, 1.5f, 20f), Local.At(0f, -0.5f, 0.1f, 1f, 10f), Local.At(0.3f, -0.3f, 0.1f, 0.8f)];
        Scene scene = NewScene();
        Transform[] chain = Chain(scene, levels);
        foreach (Transform t in chain) _ = (t.Position, t.LossyScale, t.Rotation); // keep the old values

        change(chain);

        // the same locals and parents, built afresh and never read before
        var fresh = new Transform[chain.Length];
        // Parents come before children here, and the changes only ever detach a level to the root,
        // so fresh[parent] exists by the time its child is made. A null Parent is not found in the
        // chain, gives -1 and makes a root.
        for (int i = 0; i < chain.Length; i++)
        {
            int parent = Array.IndexOf(chain, chain[i].Parent);
            fresh[i] = scene.CreateObject($"fresh {i}", parent < 0 ? null : fresh[parent]).Transform;
            new Local(chain[i].LocalPosition, chain[i].LocalScale, chain[i].LocalRotation).ApplyTo(fresh[i]);
        }

        for (int i = 0; i < chain.Length; i++)
        {
            AssertNear(fresh[i].Position, chain[i].Position);
            AssertNear(fresh[i].LossyScale, chain[i].LossyScale);
            Assert.Equal(fresh[i].Rotation, chain[i].Rotation, Precision);
            // The point (1, 1, 1) lies off the origin, so this conversion depends on the kept
            // scale and rotation too, not only on the position.
            AssertNear(fresh[i].TransformPoint(Vector3.One), chain[i].TransformPoint(Vector3.One));
        }
    }

    [Fact]
    public void An_object_made_under_a_parent_sits_at_the_parent_and_turns_add_up()
    {
        Scene scene = NewScene();
        Transform parent = Chain(scene, Local.At(3f, 4f, 0f, 2f, 90f))[0];
        Transform child = scene.CreateObject("child", parent).Transform;
        Assert.Equal(Vector3.Zero, child.LocalPosition);
        Assert.Equal(new Vector3(3f, 4f, 0f), child.Position);
        child.LocalRotation = 10f;
        // Only the z part counts as a turn: 10 + 20 gives 30 locally, the two 5s have no effect,
        // and the parent's 90 brings the world rotation to 120.
        child.Rotate(new Vector3(5f, 5f, 20f));
        Assert.Equal(30f, child.LocalRotation);
        Assert.Equal(120f, child.Rotation, Precision);
    }

    [Fact]
    public void Under_a_flattened_parent_the_local_values_stay_finite()
    {
        Scene scene = NewScene();
        Transform flat = Chain(scene, Local.At(1f, 1f, 0f, scale: 0f))[0];
        Transform card = Chain(scene, Local.At(5f, 5f, 0f, scale: 2f))[0];
        // Keeping the world place would mean dividing by the parent's zero x and y scale, giving
        // infinity or NaN. Zero is expected for those parts instead, while z, whose scale is 1,
        // comes through as 1.
        card.SetParent(flat);
        Assert.Equal(Vector3.Zero, card.LocalPosition);
        Assert.Equal(new Vector3(0f, 0f, 1f), card.LocalScale);
        Assert.Equal(Vector3.Zero, flat.InverseTransformPoint(new Vector3(3f, 3f, 0f)));
    }

    [Fact]
    public void A_child_joining_a_parent_whose_values_are_out_of_date_still_follows_it()
    {
        Scene scene = NewScene();
        Transform parent = scene.CreateObject("parent").Transform;
        Transform card = scene.CreateObject("card").Transform;
        // Both are read while at the origin, so the card holds a world value that turns wrong once
        // it joins the moved parent.
        _ = (parent.Position, card.Position);
        parent.LocalPosition = new Vector3(5f, 0f, 0f); // out of date, not read since
        card.SetParent(parent, keepWorldPosition: false);
        // Had the join left the card's earlier value in place, this would still give (0, 0, 0).
        Assert.Equal(new Vector3(5f, 0f, 0f), card.Position);
        // A second change, after the card was read under its new parent, must reach it as well.
        parent.LocalPosition = new Vector3(7f, 0f, 0f);
        Assert.Equal(new Vector3(7f, 0f, 0f), card.Position);
    }
}
