/*
 * Checks what a scene gives back when asked for objects, components, copies of a template and the
 * sprites to draw. The tests build a small scene in a new fixture and mostly read the answer
 * without stepping a frame, so creating, hiding and destroying must show in lookups at once.
 * Component searches and drawing both pass over hidden objects, but a search can be told to
 * include them.
 */
using System.Numerics;
using Solitaire.Engine.Particles;
using Solitaire.Engine.Rendering;

namespace Solitaire.Engine.Tests.Core;

/// <summary>Finding objects and components, building from templates, and listing what to draw.</summary>
public class SceneTests
{
    [Fact]
    public void Lookups_find_live_components_and_objects_in_creation_order_and_leave_out_hidden_ones_unless_asked()
    {
        var f = new EngineFixture();
        Probe first = f.Probe("first");
        Probe hidden = f.Probe("hidden");
        hidden.SceneObject.SetActive(false);
        Probe second = f.Probe("second");
        Probe gone = f.Probe("gone");
        // No frame is stepped after this, so the lookups below must already leave the object out.
        f.Scene.Destroy(gone.SceneObject);

        Assert.Same(first, f.Scene.FindFirst<Probe>());
        var all = new List<Probe>();
        // The return value is the number found: the hidden probe is counted here, the destroyed
        // one is not.
        Assert.Equal(3, f.Scene.FindAll(all, includeInactive: true));
        Assert.Equal([first, hidden, second], all);
        var found = new List<Probe> { gone }; // what was in the buffer goes
        Assert.Equal(2, f.Scene.FindAll(found));
        Assert.Equal([first, second], found);
        Assert.Null(f.Scene.FindFirst<Camera>());
        Assert.Same(second.SceneObject, f.Scene.FindObject("second"));
        Assert.Null(f.Scene.FindObject("gone"));
        Assert.Null(f.Scene.FindObject("nobody"));
        // An object that was never given a tag answers to this one.
        Assert.True(first.SceneObject.CompareTag("Untagged"));
    }

    [Fact]
    public void A_component_below_an_object_is_found_depth_first_and_not_below_a_hidden_one_unless_asked()
    {
        var f = new EngineFixture();
        SceneObject root = f.Scene.CreateObject("root");
        SceneObject a = f.Scene.CreateObject("a", root.Transform);
        SceneObject aChild = f.Scene.CreateObject("a child", a.Transform);
        SceneObject b = f.Scene.CreateObject("b", root.Transform);
        // This renderer is two levels below the root and b's is only one. A breadth-first search
        // would return b's, so the layout tells the two kinds of search apart.
        SpriteRenderer deep = aChild.AddComponent<SpriteRenderer>();
        b.AddComponent<SpriteRenderer>();

        Assert.Same(deep, root.GetComponentInChildren<SpriteRenderer>());
        // Hiding a takes its whole branch out of the search, although the child was not switched
        // off itself.
        a.SetActive(false);
        Assert.Same(b.GetComponent<SpriteRenderer>(), root.GetComponentInChildren<SpriteRenderer>());
        Assert.Same(deep, root.GetComponentInChildren<SpriteRenderer>(includeInactive: true));
        // The rule also holds when the search starts at the hidden object.
        Assert.Null(a.GetComponentInChildren<SpriteRenderer>());
        Assert.Null(b.GetComponentInChildren<Probe>());
    }

    [Fact]
    public void A_template_builds_the_whole_object_before_any_component_is_created()
    {
        var f = new EngineFixture();
        Transform parent = f.Scene.CreateObject("parent").Transform;
        parent.Position = new Vector3(1f, 1f, 0f);
        var template = new Template("card", root =>
        {
            // Set while building, so the component has its journal by the time it is created,
            // after the builder has returned.
            root.AddComponent<Probe>().Journal = f.Journal;
            SceneObject face = root.Scene.CreateObject("face", root.Transform);
            face.AddComponent<Probe>().Journal = f.Journal;
            f.Journal.Add("built");
        });

        SceneObject card = f.Scene.Instantiate(template, new Vector3(4f, 5f, 0f), parent);

        // The zeros are the frame number, as no frame has been stepped. The parent's component is
        // created before the child's.
        Assert.Equal(["built", "0 card created", "0 face created"], f.Journal);
        Assert.Same(parent, card.Transform.Parent);
        // The position given is a world position: below a parent at (1, 1, 0) the card stays at
        // (4, 5, 0) and is not shifted to (5, 6, 0).
        Assert.Equal(new Vector3(4f, 5f, 0f), card.Transform.Position);
        Assert.True(card.ActiveInHierarchy);
        // Comes after the journal check because building a second card writes to the same journal.
        Assert.NotSame(card, f.Scene.Instantiate(template, Vector3.Zero));
    }

    [Fact]
    public void The_render_list_has_the_visible_sprites_at_their_world_place_in_drawing_order()
    {
        var f = new EngineFixture();
        var sprite = new Sprite("card", new Vector2(1f, 1.4f));
        Transform table = f.Scene.CreateObject("table").Transform;
        table.LocalScale = new Vector3(2f, 2f, 1f);
        table.LocalRotation = 90f;
        // Places each renderer below the scaled and turned table, so its world place has to be
        // worked out through the parent.
        SpriteRenderer Renderer(string name, int order, Vector3 local)
        {
            SpriteRenderer r = f.Scene.CreateObject(name, table).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = order;
            r.Transform.LocalPosition = local;
            return r;
        }

        // Created before the lower one, so listing sprites in creation order would fail.
        SpriteRenderer top = Renderer("top", 5, new Vector3(1f, 0f, 0f));
        SpriteRenderer bottom = Renderer("bottom", 1, Vector3.Zero);
        // Three renderers are left out for different reasons: a hidden object, a disabled
        // component and a missing sprite. Their order of 3 would put them between the two that
        // remain.
        Renderer("hidden", 3, Vector3.Zero).SceneObject.SetActive(false);
        Renderer("disabled", 3, Vector3.Zero).Enabled = false;
        Renderer("blank", 3, Vector3.Zero).Sprite = null;
        var camera = f.Scene.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        f.Scene.MainCamera = camera;

        var list = new RenderList();
        f.Scene.Render(list);

        Assert.Equal(2, list.SpriteCount);
        SpriteDraw first = list.Sprites[0];
        SpriteDraw second = list.Sprites[1];
        Assert.Equal((bottom.SortingOrder, top.SortingOrder), (first.SortingOrder, second.SortingOrder));
        Assert.Equal(new Vector2(2f, 2f), second.Scale);
        Assert.Equal(90f, second.Rotation);
        // Local (1, 0) is doubled to (2, 0) by the table's scale and turned by 90 degrees to (0,
        // 2). Four decimals allow for the rounding error of the rotation.
        Assert.Equal(0f, second.Position.X, 4);
        Assert.Equal(2f, second.Position.Y, 4);
        Assert.Same(sprite, second.Sprite);
        Assert.Equal(top.Color, second.Color);
        Assert.Equal(camera.Transform.Position, list.CameraPosition);
        Assert.Equal(camera.OrthographicSize, list.OrthographicSize);
        Assert.Equal(camera.BackgroundColor, list.Background);
    }

    [Fact]
    public void Particles_stop_drawing_once_their_object_is_destroyed()
    {
        var f = new EngineFixture();
        var sparks = f.Scene.CreateObject("sparks").AddComponent<ParticleSystem>();
        sparks.Sprite = new Sprite("dot", Vector2.One);
        sparks.Emit(4);
        var list = new RenderList();
        f.Scene.Render(list);
        // Emitted particles are listed at once, one sprite each, without a step.
        Assert.Equal(4, list.SpriteCount);
        f.Scene.Destroy(sparks.SceneObject);
        f.Step();
        // Fills the same list again, so a count of 0 also shows that Render drops what the list
        // held before.
        f.Scene.Render(list);
        Assert.Equal(0, list.SpriteCount);
    }
}
