/*
 * Checks how the camera is sized and moved so that the table fits windows of different shapes. The
 * first tests use Fitted, which builds a bare scene with a camera, a CameraManager and a reference
 * sprite and runs one step, in which the fit happens. The later ones start a whole TestGame and
 * compare its camera with TableLayout and the bars on screen. Where the width is the limit, the
 * expected size is half the visible height: reference width * height / width / 2.
 */
using System.Numerics;
using solitaire;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Rendering;
using ui;

namespace Solitaire.Game.Tests;

public class ScreenFittingTests
{
    /// <summary>
    /// ReferenceRenderer is set after the component is added and before the single step, because
    /// the fit needs it during that step. The camera starts at x 1 and z -10, so a test can tell
    /// that only y moves.
    /// </summary>
    private static (Scene Scene, Camera Camera, SpriteRenderer Reference) Fitted(float referenceWidth, int width, int height, float cameraY = 2f)
    {
        var scene = new Scene(new EngineServices { Log = new MemoryLog(), Screen = new ScreenInfo { Width = width, Height = height } });
        SceneObject cameraObject = scene.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(1f, cameraY, -10f);
        scene.MainCamera = cameraObject.AddComponent<Camera>();
        SceneObject fitObject = scene.CreateObject("Fit");
        CameraManager fit = fitObject.AddComponent<CameraManager>();
        SceneObject referenceObject = scene.CreateObject("Reference", fitObject.Transform);
        // The sprite is half as wide as referenceWidth, so only its scaled width in the world is
        // right: for 5 the sprite is 2.5 wide. A fit that ignored the scale would give half the
        // expected size.
        referenceObject.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        SpriteRenderer reference = referenceObject.AddComponent<SpriteRenderer>();
        reference.Sprite = new Sprite("reference", new Vector2(referenceWidth / 2f, 1f)); // scaled by 2 on x
        fit.ReferenceRenderer = reference;
        scene.Step(default, 0.016f);
        return (scene, scene.MainCamera, reference);
    }

    /// <summary>
    /// The raise is the distance of the new size from 5, the size at which nothing moves. Size 6
    /// lifts the camera from 2 to 3, so the bottom edge stays at 2 - 5 = 3 - 6 = -3. Size 4 lifts
    /// it to 3 as well, so the top edge stays at 2 + 5 = 3 + 4 = 7.
    /// </summary>
    [Theory]
    [InlineData("design width on a 1:2 screen", 5f, 1080, 2160, 5f, 0f)]
    [InlineData("narrower than designed: bottom edge stays", 6f, 1080, 2160, 6f, 1f)]
    [InlineData("wider than designed: top edge stays", 6f, 1536, 2048, 4f, 1f)]
    [InlineData("9:16", 6f, 1080, 1920, 16f / 3f, 1f / 3f)]
    public void Reference_width_fills_the_screen(string because, float referenceWidth, int width, int height, float size, float raise)
    {
        (Scene _, Camera camera, SpriteRenderer reference) = Fitted(referenceWidth, width, height);
        Assert.True(Math.Abs(size - camera.OrthographicSize) < 1e-4f, because);
        Vector3 position = camera.Transform.Position;
        Assert.Equal((1f, -10f), (position.X, position.Z));
        Assert.Equal(2f + raise, position.Y, 4);
        Assert.False(reference.Enabled);
        float visibleWidth = 2f * camera.OrthographicSize * width / height;
        Assert.Equal(referenceWidth, visibleWidth, 3);
    }

    [Fact]
    public void Hidden_reference_is_not_drawn()
    {
        (Scene scene, Camera _, SpriteRenderer _) = Fitted(6f, 540, 960);
        // The reference is the one sprite this scene was given, so a count of 0 means that it was
        // left out.
        var list = new RenderList();
        scene.Render(list);
        Assert.Equal(0, list.SpriteCount);
    }

    /// <summary>
    /// The first fit leaves the camera at y 3 with size 6. The second must start again from y 2 and
    /// end at 2 1/3; starting from 3 would let the raises pile up with each resize.
    /// </summary>
    [Fact]
    public void A_resized_window_is_fitted_again_from_the_starting_position()
    {
        (Scene scene, Camera camera, SpriteRenderer _) = Fitted(6f, 1080, 2160);
        scene.Screen.Width = 1080;
        scene.Screen.Height = 1920;
        scene.Screen.Revision++;
        scene.Step(default, 0.016f);
        Assert.Equal(16f / 3f, camera.OrthographicSize, 4);
        Assert.Equal(2f + (1f / 3f), camera.Transform.Position.Y, 4);
    }

    [Fact]
    public void The_portrait_window_shows_the_designed_table()
    {
        TestGame game = TestGame.Start(width: 540, height: 960);
        game.Step(2);
        Camera camera = game.Scene.MainCamera!;
        Assert.Equal(16f / 3f, camera.OrthographicSize, 4);
        Assert.Equal(1f / 3f, camera.Transform.Position.Y, 4);
    }

    /// <summary>World height of a screen row, through the game's camera.</summary>
    private static float WorldY(TestGame game, float screenY) => game.Scene.MainCamera!.ScreenToWorld(new Vector2(0f, screenY)).Y;

    /// <summary>
    /// The last value names the limit that stops the cards from growing. At 600x960 the 6-unit
    /// table fills the width at 100 pixels a unit, against 90 for the portrait fit.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "height")]
    [InlineData(1920, 1080, "height")]
    [InlineData(960, 960, "height")]
    [InlineData(480, 640, "height")]
    [InlineData(600, 960, "width")]
    public void A_landscape_window_gets_cards_as_large_as_its_height_allows(int width, int height, string limit)
    {
        TestGame game = TestGame.Start(width: width, height: height);
        game.DealAll();
        Camera camera = game.Scene.MainCamera!;
        float pixelsPerUnit = height / (2f * camera.OrthographicSize);
        // The scale of the portrait fit at this window height: size 16/3 shows 32/3 units, so a
        // height of 720 gives 67.5 pixels a unit.
        float portraitFit = height / (2f * CameraManager.FitSize(TableLayout.ReferenceWidth, 540, 960));
        Assert.True(pixelsPerUnit > portraitFit * 1.05f, $"cards {TableLayout.CardSize.X * pixelsPerUnit} px wide, no larger than the portrait fit's {TableLayout.CardSize.X * portraitFit}");

        // the whole table width shows, the top row lies under the top bar, the columns' room above the bottom bar
        float visibleWidth = width / pixelsPerUnit;
        Assert.True(visibleWidth >= TableLayout.ReferenceWidth - 1e-3f, $"{visibleWidth} units across");
        UIManager hud = game.Handle.Controller.UIManager!;
        // Screen y grows downwards, so YMax is the lower edge of the text. The margin of 6 pixels
        // holds for a height of 960 and scales with the window, to 4.5 at 720.
        float underTopBar = WorldY(game, hud.TimeText!.Rect.ScreenRect.YMax + 6f * height / 960f);
        float overBottomBar = WorldY(game, hud.GameUIBottom!.ScreenRect.Y);
        float topRow = TableLayout.TopRowY + (TableLayout.CardSize.Y / 2f);
        Assert.True(topRow < underTopBar, $"the top row reaches {topRow}, the top bar {underTopBar}");
        Assert.True(TableLayout.LandscapeLowestY >= overBottomBar - 1e-3f, $"the bottom bar starts at {overBottomBar}");

        // and no larger than that: one of the two limits is met exactly
        if (limit == "width") Assert.Equal(TableLayout.ReferenceWidth, visibleWidth, 3);
        else Assert.Equal(TableLayout.LandscapeLowestY, overBottomBar, 3);
    }

    /// <summary>
    /// One pixel wider than 540x960, the size that shows the exact width is 6 * 960 / 541 / 2 =
    /// 5.32. Comparing to one decimal allows this small change but catches a jump between the two
    /// ways of fitting.
    /// </summary>
    [Fact]
    public void Just_wider_than_the_design_the_fit_barely_changes()
    {
        TestGame game = TestGame.Start(width: 541, height: 960);
        game.Step(2);
        Camera camera = game.Scene.MainCamera!;
        Assert.Equal(16f / 3f, camera.OrthographicSize, 1);
        Assert.Equal(1f / 3f, camera.Transform.Position.Y, 1);
        Assert.Equal(TableLayout.ReferenceWidth, 2f * camera.OrthographicSize * 541f / 960f, 3);
    }

    [Fact]
    public void A_tall_window_shows_the_full_width_and_more_cloth_above()
    {
        TestGame game = TestGame.Start(width: 540, height: 1200);
        game.Step(2);
        Camera camera = game.Scene.MainCamera!;
        // This is 6.67, so the camera must sit at about 1.67 to keep its bottom edge at -5.
        Assert.Equal(6f * 1200f / 540f / 2f, camera.OrthographicSize, 4);
        // the bottom edge stays at the designed bottom
        Assert.Equal(-5f, camera.Transform.Position.Y - camera.OrthographicSize, 4);
    }
}
