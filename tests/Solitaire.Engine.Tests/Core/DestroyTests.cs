/*
 * Checks what the engine removes when scene objects are destroyed, and when it does so. Each test
 * builds labelled probes in a fresh EngineFixture, steps the scene so they start, calls Destroy
 * and steps again, because the ending itself happens inside a step. Results are read from the
 * shared journal, whose entries begin with the frame number, and from the scene's counts of
 * objects, components and colliders. Counts taken before Destroy serve as the baseline, so a new
 * registration in the setup must come before them.
 */
using System.Numerics;
using Solitaire.Engine.Physics;

namespace Solitaire.Engine.Tests.Core;

/// <summary>Destroying objects: at the end of the frame, children with their parent, nothing left registered.</summary>
public class DestroyTests
{
    /// <summary>A parent with two children, one of which has a child: four objects, each with a probe and a collider.</summary>
    private static (SceneObject Root, Probe[] Probes) Family(EngineFixture f, string prefix = "")
    {
        // The tests address the family by position: 0 root, 1 left, 2 right, 3 leaf. The leaf
        // hangs under left, so ending left ends two objects while ending right ends one.
        // Reordering the array breaks the case table.
        Probe root = f.Probe(prefix + "root");
        Probe left = f.Probe(prefix + "left", root.Transform);
        Probe right = f.Probe(prefix + "right", root.Transform);
        Probe leaf = f.Probe(prefix + "leaf", left.Transform);
        Probe[] all = [root, left, right, leaf];
        foreach (Probe p in all)
        {
            // This silences only the every-frame entries; first frames, fixed steps and endings
            // are still written.
            p.NoteFrames = false;
            p.SceneObject.AddComponent<BoxCollider>();
        }

        return (root.SceneObject, all);
    }

    /// <summary>What is destroyed, and which of the family's objects then end (root, left, right, leaf).</summary>
    public static TheoryData<string, int[], bool[]> WhatEndsCases => new()
    {
        { "the parent takes every child and grandchild", [0], [true, true, true, true] },
        { "a child takes its own child only", [1], [false, true, false, true] },
        { "a leaf ends alone", [3], [false, false, false, true] },
        { "a child and then its parent in one frame", [1, 0], [true, true, true, true] },
        { "the same object twice", [2, 2], [false, false, true, false] },
    };

    /// <summary>
    /// Indices in destroyed are passed to Destroy in order within one frame, and ends says which of
    /// the four must be gone after the next step. Destroying [1, 0] reaches left and leaf twice,
    /// yet each may write only one ending.
    /// </summary>
    [Theory]
    [MemberData(nameof(WhatEndsCases))]
    public void Destroying_an_object_ends_it_and_everything_below_it(string name, int[] destroyed, bool[] ends)
    {
        _ = name;
        var f = new EngineFixture();
        (_, Probe[] family) = Family(f);
        f.Step();
        int objects = f.Scene.ObjectCount;
        int components = f.Scene.ComponentCount;
        int colliders = f.Scene.Physics.ColliderCount;
        f.Journal.Clear();

        foreach (int i in destroyed) f.Scene.Destroy(family[i].SceneObject);
        f.Step();

        int ended = ends.Count(e => e);
        for (int i = 0; i < family.Length; i++)
        {
            Assert.Equal(ends[i], family[i].SceneObject.IsDestroyed);
            Assert.Equal(ends[i] ? 1 : 0, f.Journal.Count(e => e == $"2 {family[i].Name} destroyed"));
        }

        // Only left and right are direct children of the root, hence Skip(1).Take(2). With left
        // destroyed, ends is false, true, false, true, so one child must remain. A destroyed root
        // is not asked.
        if (!ends[0]) Assert.Equal(ends.Skip(1).Take(2).Count(e => !e), family[0].Transform.ChildCount); // a destroyed child leaves its parent
        Assert.Equal(objects - ended, f.Scene.ObjectCount);
        Assert.True(float.IsPositiveInfinity(f.Scene.SecondsUntilNextWork()));
        // Each family object carries two counted components, its probe and its collider, so ending
        // left and leaf lowers the count by four.
        Assert.Equal(components - (2 * ended), f.Scene.ComponentCount);
        Assert.Equal(colliders - ended, f.Scene.Physics.ColliderCount);
        // All four colliders cover the origin, so the ray finds each survivor. Eight slots leave
        // room for more hits than the four expected at most.
        var hits = new BoxCollider[8];
        Assert.Equal(4 - ended, f.Scene.Physics.RayCastPoint(Vector2.Zero, hits));
    }

    [Fact]
    public void Building_and_destroying_a_family_over_and_over_leaves_only_what_stays()
    {
        var f = new EngineFixture();
        f.Probe("keeper").NoteFrames = false;
        f.Step();
        int objects = f.Scene.ObjectCount;
        int components = f.Scene.ComponentCount;

        for (int round = 0; round < 20; round++)
        {
            (SceneObject root, Probe[] family) = Family(f, $"{round} ");
            family[3].SceneObject.AddComponent<Solitaire.Engine.Particles.ParticleSystem>();
            f.Probe($"{round} never started", root.Transform); // destroyed before its first frame
            f.Step();
            // Added after this round's first step and destroyed with the root before the next, so
            // it ends without having had a first frame.
            f.Probe($"{round} late", root.Transform);
            f.Scene.Destroy(root);
            f.Step();
        }

        Assert.Equal((0, 0), f.Scene.WaitingCounts);

        Assert.Equal(objects, f.Scene.ObjectCount);
        Assert.Equal(components, f.Scene.ComponentCount);
        Assert.Equal(0, f.Scene.Physics.ColliderCount);
        // Each round ends six objects: four from the family and the two extra probes. The journal
        // is not cleared, so 120 endings must add up, and the keeper adds none.
        Assert.Equal(20 * 6, f.Journal.Count(e => e.EndsWith(" destroyed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Creation order matters here: first has already had its frame call when killer acts, while
    /// doomed is still waiting for its own. So frame 2 shows a frame entry for first but none for
    /// doomed, and both endings follow the delayed call.
    /// </summary>
    [Fact]
    public void An_object_destroyed_midframe_counts_as_gone_at_once_but_ends_after_every_call_of_the_frame()
    {
        var f = new EngineFixture();
        Probe first = f.Probe("first");
        Probe killer = f.Probe("killer");
        Probe doomed = f.Probe("doomed");
        f.Probe("bystander");
        f.Step();
        f.Journal.Clear();
        bool goneAtOnce = false;
        int found = -1;
        killer.AtFrame = k =>
        {
            if (f.FrameNumber != 2) return;
            k.Scene.Destroy(first.SceneObject);
            k.Scene.Destroy(doomed.SceneObject);
            goneAtOnce = first.SceneObject.IsDestroyed && !first.SceneObject.ActiveInHierarchy;
            // Objects marked for destruction are already left out of the search, so only killer
            // and bystander are found although nothing has ended yet.
            found = k.Scene.FindAll(new List<Probe>());
        };
        killer.Invoke("After", () => f.Note("delayed call"), EngineFixture.Frame);

        f.Step(2);

        Assert.True(goneAtOnce);
        Assert.Equal(2, found);
        Assert.Equal(
            ["2 first fixed step", "2 killer fixed step", "2 doomed fixed step", "2 bystander fixed step",
             "2 first frame", "2 killer frame", "2 bystander frame", "2 delayed call", "2 first destroyed", "2 doomed destroyed",
             "3 killer fixed step", "3 bystander fixed step", "3 killer frame", "3 bystander frame"],
            f.Journal);
    }

    [Fact]
    public void Destroying_nothing_or_an_object_already_gone_does_nothing()
    {
        var f = new EngineFixture();
        Probe probe = f.Probe("probe");
        probe.NoteFrames = false;
        f.Step();
        f.Scene.Destroy(null);
        f.Scene.Destroy(probe.SceneObject);
        f.Step();
        // The reference outlives the object, so this second call reaches one that ended in the
        // previous step; it must not write another ending.
        f.Scene.Destroy(probe.SceneObject);
        f.Step();
        Assert.Equal(1, f.Journal.Count(e => e.EndsWith("destroyed", StringComparison.Ordinal)));
        Assert.Equal(0, f.Scene.ObjectCount);
    }
}
