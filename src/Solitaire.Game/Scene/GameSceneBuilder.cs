using System.Globalization;
using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Audio;
using Solitaire.Engine.Input;
using Solitaire.Engine.Particles;
using Solitaire.Engine.Physics;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;
using Solitaire.Platform.Localisation;
using ui;
using Utils;

namespace solitaire;

/// <summary>
/// Composes the game's scene: camera and screen fitting, the game controller, and the templates of
/// the table and the card. The window shows this scene and the tests step the very same one.
/// </summary>
public static class GameSceneBuilder
{
    public const int SlotOrder = 10;
    public const int StockOrder = 50;
    public const int StockButtonOrder = 51;

    /// <summary>The celebration's sparks fly over the cards of the finale.</summary>
    public const int CelebrationOrder = 500;

    /// <summary>The layer of cards and slots, the one the drop search looks at.</summary>
    public const int CardLayerIndex = 8;
    public const int CardLayerMask = 1 << CardLayerIndex;

    /// <summary>The names of the sound player's clips; the host makes each sound from its name.</summary>
    public const string MoveClip = "stack";
    public const string ChangeClip = "card";
    public const string DrawClip = "deal";
    public const string RefusedClip = "refused";
    public const string WinClip = "win";

    public static GameHandle Build(GameSetup setup)
    {
        Util.ResetRunState(setup.Services.Prefs);
        MobileManager.ResetRunState();
        var scene = new Scene(setup.Services);
        AnalyticsManager.ResetRunState(scene, setup.AnalyticsSdk, setup.EngineAnalytics);

        // The buttons' keys all act on the table: none of them fires while the pointer holds a card
        // or an interstitial covers the table.
        scene.Ui.ShortcutsHeldBack = () => scene.FindFirst<CardManager>() is { HoldsCard: true } || MobileManager.InterstitialOnScreen;
        // While the keyboard focus shows, Enter picks up and puts down cards instead of pressing a button.
        scene.Ui.ShortcutKeyHeldBack = key => key == Key.Enter && scene.FindFirst<KeyboardPlay>() is { FocusShown: true };

        SceneObject cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Transform.Position = TableLayout.CameraStart;
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraManager.DesignedHalfHeight;
        camera.BackgroundColor = Util.GetColor(setup.Services.Prefs);
        scene.MainCamera = camera;

        SceneObject fitting = scene.CreateObject("Screen Fitting");
        CameraManager fit = fitting.AddComponent<CameraManager>();
        SpriteRenderer reference = scene.CreateObject("Layout Reference", fitting.Transform).AddComponent<SpriteRenderer>();
        reference.Sprite = new Sprite("layout/reference", new Vector2(TableLayout.ReferenceWidth, 1f));
        fit.ReferenceRenderer = reference;
        fit.DesignedScreen = UiCanvas.DefaultReferenceResolution;
        fit.TopBarHeight = HudBuilder.TopBarHeight;
        fit.BottomBarHeight = HudBuilder.BottomBarHeight;
        fit.LowestTableY = TableLayout.LandscapeLowestY;

        MobileManager mobile = scene.CreateObject("MobileManager").AddComponent<MobileManager>();
        mobile.Haptics = setup.Haptics;
        setup.Mobile.ApplyTo(mobile, scene);
        FeedbackBuilder.AddManager(scene, setup.Feedback);
        Effects(scene);

        // before any label is built: the builders bind their labels to it
        Localizer localizer = scene.CreateObject("Localizer").AddComponent<Localizer>();
        ILocalization localization = setup.Localization ?? new SystemLocalization();
        localizer.Localization = localization;

        Template card = CardTemplate(scene);
        UIManager? hud = null; // made below; a table is made from the template only after that
        Template table = TableTemplate(scene, card, setup.Options, () => hud);

        SceneObject controllerObject = scene.CreateObject("GameManager");
        // the sound player comes first: the controller starts it when the controller is created
        controllerObject.AddComponent<AudioSource>();
        SoundManager sound = controllerObject.AddComponent<SoundManager>();
        sound._moveSound = new AudioClip(MoveClip);
        sound._changeSound = new AudioClip(ChangeClip);
        sound._drawSound = new AudioClip(DrawClip);
        sound._refusedSound = new AudioClip(RefusedClip);
        sound._winSound = new AudioClip(WinClip);
        GameManager controller = controllerObject.AddComponent<GameManager>();
        controller.SolitairePrefab = table;
        controller.RemoteConfigService = setup.RemoteConfig;
        controller.EnvironmentId = setup.EnvironmentId;
        controller.WinnableOnly = setup.Options.WinnableOnly;
        controller.Localization = localization;
        controller.Language = setup.Language;
        controller.UIManager = hud = HudBuilder.Build(scene, controller);
        StatisticsBuilder.Build(scene, controller, hud, setup.Statistics ?? StatisticsStore.InMemory(setup.Services.Log));
        HudTexts.Bind(scene, hud);
        SolverBuilder.Build(scene, hud, controller, setup.Options);

        return new GameHandle(scene, controller);
    }

    /// <summary>
    /// The effects manager and its celebration: sparks from the middle of the table, where the
    /// finale gathers the cards, flying out in every direction and drifting down as they fade.
    /// </summary>
    private static void Effects(Scene scene)
    {
        SceneObject fx = scene.CreateObject("FxManager");
        SceneObject burst = scene.CreateObject("GameCompleteParticle", fx.Transform);
        burst.Transform.Position = new Vector3(0f, 0.5f, -1f);
        ParticleSystem sparks = burst.AddComponent<ParticleSystem>();
        sparks.Sprite = scene.Sprites.Get("fx/spark", new Vector2(0.25f, 0.25f));
        sparks.MaxParticles = 400;
        sparks.Shape = ParticleShape.Circle;
        sparks.Radius = 0.6f;
        sparks.StartSpeed = new FloatRange(1.5f, 5f);
        sparks.Lifetime = new FloatRange(1.5f, 2.8f);
        sparks.StartSize = 0.5f;
        sparks.EndSize = 0.2f;
        sparks.StartRotation = new FloatRange(0f, 360f);
        sparks.AngularSpeed = new FloatRange(-270f, 270f);
        sparks.Gravity = new Vector2(0f, -2.5f);
        sparks.SortingOrder = CelebrationOrder;
        fx.AddComponent<FxManager>().GameCompleteParticle = sparks;
    }

    /// <summary>A card: its picture, a collider for picking, and its card node.</summary>
    private static Template CardTemplate(Scene scene)
    {
        Sprite back = scene.Sprites.Get("card/back", TableLayout.CardSize);
        return new Template("Card", obj =>
        {
            obj.Tag = Selectable.CardTag;
            obj.Layer = CardLayerIndex;
            SpriteRenderer renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = back;
            renderer.SortingOrder = Selectable.RestingOrder;
            obj.AddComponent<BoxCollider>().Size = TableLayout.CardSize;
            obj.AddComponent<Selectable>().CardBack = back;
        });
    }

    /// <summary>One game's table: its slots, the stock, and the table component that deals.</summary>
    private static Template TableTemplate(Scene scene, Template card, GameOptions options, Func<UIManager?> hud)
    {
        var faces = new Sprite[52];
        List<string> deck = Util.GetDeck();
        for (int i = 0; i < deck.Count; i++) faces[i] = scene.Sprites.Get("card/" + deck[i], TableLayout.CardSize);
        Sprite columnSlot = scene.Sprites.Get("slot/column", TableLayout.CardSize);
        Sprite foundationSlot = scene.Sprites.Get("slot/foundation", TableLayout.CardSize);
        Sprite back = scene.Sprites.Get("card/back", TableLayout.CardSize);
        Sprite stockButton = scene.Sprites.Get("stock/button", TableLayout.CardSize);
        Sprite focusBar = scene.Sprites.Get("fx/bar", Vector2.One);
        // a count sign for every number of cards the stock can hold, up to the 24 the deal leaves
        int dealt = Solitaire.ColumnCount * (Solitaire.ColumnCount + 1) / 2;
        var counts = new Sprite[deck.Count - dealt + 1];
        for (int n = 1; n < counts.Length; n++) counts[n] = scene.Sprites.Get("stock/count/" + n.ToString(CultureInfo.InvariantCulture), TableLayout.CardSize);

        return new Template("Solitaire", root =>
        {
            Scene s = root.Scene;
            Solitaire table = root.AddComponent<Solitaire>();
            table.cardPrefab = card;
            table.OffsetY = TableLayout.DealOffsetY;
            Array.Copy(faces, table.cardFaces, faces.Length);

            ScoreKeeper watch = root.AddComponent<ScoreKeeper>();
            watch.DeveloperWinKey = options.DeveloperWinKey;
            root.AddComponent<HintManager>();
            root.AddComponent<MoveHistory>();
            root.AddComponent<KeyboardPlay>().FrameSprite = focusBar;
            ColumnFan fan = root.AddComponent<ColumnFan>();
            fan.Table = table;
            fan.BottomBar = hud()?.GameUIBottom;
            fan.AutoCompleteButton = hud()?.AutoCompleteButton;

            // Empty column slots carry the drop tag and a face, so a dragged king can land there.
            for (int i = 0; i < Solitaire.ColumnCount; i++)
            {
                SceneObject slot = Slot(s, root, "Bottom" + i, TableLayout.ColumnSlot(i), columnSlot, Selectable.TopTag);
                slot.GetComponent<Selectable>()!.Row = i;
                table.bottomPos[i] = slot;
            }

            for (int i = 0; i < Solitaire.FoundationCount; i++)
            {
                SceneObject slot = Slot(s, root, "Top" + i, TableLayout.FoundationSlot(i), foundationSlot, Selectable.TopTag);
                Selectable node = slot.GetComponent<Selectable>()!;
                node.Top = true;
                node.Row = i;
                table.topPos[i] = slot;
                watch.topStacks[i] = node;
            }

            s.CreateObject("CardManager", root.Transform).AddComponent<CardManager>().CardLayer = CardLayerMask;

            // The stock takes the presses over the whole card it shows; its button, resting at
            // scale 0.7, is punched by every press without shrinking the area that takes them.
            SceneObject stock = s.CreateObject("Deck", root.Transform);
            stock.Tag = CardManager.DeckTag;
            stock.Transform.Position = TableLayout.Stock;
            SpriteRenderer stockPicture = stock.AddComponent<SpriteRenderer>();
            stockPicture.Sprite = back;
            stockPicture.SortingOrder = StockOrder;
            stock.AddComponent<BoxCollider>().Size = TableLayout.CardSize;

            SceneObject button = s.CreateObject("DeckButton", stock.Transform);
            button.Transform.LocalPosition = new Vector3(0f, 0f, -0.01f);
            button.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
            SpriteRenderer buttonPicture = button.AddComponent<SpriteRenderer>();
            buttonPicture.Sprite = stockButton;
            buttonPicture.SortingOrder = StockButtonOrder;

            DeckManager deck = stock.AddComponent<DeckManager>();
            deck.DeckSprite = stockPicture;
            deck.CardPrefab = card;
            deck.DeckButton = button;
            deck.StockBack = back;
            deck.StockEmpty = columnSlot;
            deck.TurnOverSign = stockButton;
            deck.CountSigns = counts;
        });
    }

    private static SceneObject Slot(Scene scene, SceneObject root, string name, Vector3 position, Sprite picture, string? tag = null)
    {
        SceneObject slot = scene.CreateObject(name, root.Transform);
        if (tag is not null) slot.Tag = tag;
        slot.Layer = CardLayerIndex;
        slot.Transform.Position = position;
        SpriteRenderer renderer = slot.AddComponent<SpriteRenderer>();
        renderer.Sprite = picture;
        renderer.SortingOrder = SlotOrder;
        slot.AddComponent<BoxCollider>().Size = TableLayout.CardSize;
        slot.AddComponent<Selectable>().FaceUp = true;
        return slot;
    }
}
