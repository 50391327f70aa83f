using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Facts;
using Solitaire.Engine.Rendering;
using ui;

namespace Solitaire.Game.Tests;

public class ScreenFittingTests
{
    private static (Scene Scene, Camera Camera, SpriteRenderer Reference) Fitted(float referenceWidth, int width, int height, float cameraY = 2f)
    {
        var scene = new Scene(new EngineServices { Log = new MemoryLog(), Screen = new ScreenInfo { Width = width, Height = height } });
        SceneObject cameraObject = scene.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(1f, cameraY, -10f);
        scene.MainCamera = cameraObject.AddComponent<Camera>();
        SceneObject fitObject = scene.CreateObject("Fit");
        CameraManager fit = fitObject.AddComponent<CameraManager>();
        SceneObject referenceObject = scene.CreateObject("Reference", fitObject.Transform);
        referenceObject.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        SpriteRenderer reference = referenceObject.AddComponent<SpriteRenderer>();
        reference.Sprite = new Sprite("reference", new Vector2(referenceWidth / 2f, 1f)); // scaled by 2 on x
        fit.ReferenceRenderer = reference;
        scene.Step(default, 0.016f);
        return (scene, scene.MainCamera, reference);
    }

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
        var list = new RenderList();
        scene.Render(list);
        Assert.Equal(0, list.SpriteCount);
    }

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

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 960)]
    public void The_game_never_shows_less_than_the_portrait_table(int width, int height)
    {
        TestGame game = TestGame.Start(width: width, height: height);
        game.Step(2);
        Camera camera = game.Scene.MainCamera!;
        Assert.Equal(16f / 3f, camera.OrthographicSize, 4);
        Assert.Equal(1f / 3f, camera.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_tall_window_shows_the_full_width_and_more_cloth_above()
    {
        TestGame game = TestGame.Start(width: 540, height: 1200);
        game.Step(2);
        Camera camera = game.Scene.MainCamera!;
        Assert.Equal(6f * 1200f / 540f / 2f, camera.OrthographicSize, 4);
        // the bottom edge stays at the designed bottom
        Assert.Equal(-5f, camera.Transform.Position.Y - camera.OrthographicSize, 4);
    }
}
