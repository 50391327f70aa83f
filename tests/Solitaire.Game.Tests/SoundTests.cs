/*
 * Checks which clip the game plays for which event, and at what volume. Start builds a game over a
 * fresh preference store and a recording audio device; each test then raises events on the current
 * bus or plays cards and compares the recorded pairs of clip and volume. The recording keeps
 * growing, so it is cleared just before the action being measured. EventManager.Instance is read
 * anew at each use, because the event must reach the bus of the game running at that moment.
 */
using Common;
using solitaire;
using Solitaire.Engine.Storage;
using Solitaire.Game.Tests.Play;
using ui;

namespace Solitaire.Game.Tests;

public class SoundTests
{
    /// <summary>
    /// Null leaves the sound key out of the store, which is not the same as a stored 0: the theory
    /// below expects volume 0.3 for the missing key and 0 for the stored 0.
    /// </summary>
    private static (TestGame Game, RecordingAudio Audio) Start(int? storedSound = null)
    {
        var prefs = new MemoryPreferenceStore();
        if (storedSound is int v) prefs.SetInt(PrefKeys.Sound, v);
        var audio = new RecordingAudio();
        TestGame game = TestGame.Start(prefs, audio: audio);
        game.Step();
        return (game, audio);
    }

    /// <summary>What one raise of <c>OnStacked</c> on the current bus plays.</summary>
    private static (string Clip, float Volume)[] PlayedOnStacked(RecordingAudio audio)
    {
        audio.Played.Clear();
        EventManager.Instance!.Stacked();
        return [.. audio.Played];
    }

    /// <summary>
    /// The 2 shows that the setting is not read as zero or non-zero: among these cases sound is on
    /// for 1 and for a missing key.
    /// </summary>
    [Theory]
    [InlineData(null, 0.3f, "volume changed0.3")]
    [InlineData(1, 0.3f, "volume changed0.3")]
    [InlineData(0, 0f, "volume changed0")]
    [InlineData(2, 0f, "volume changed0")]
    public void The_stored_setting_sets_the_volume_in_every_game_and_each_sound_plays_once(int? stored, float volume, string line)
    {
        (TestGame game, RecordingAudio audio) = Start(stored);
        GameManager controller = game.Handle.Controller;
        Assert.Equal([line], game.Log.Lines.Where(l => l.StartsWith(SoundManager.VolumeChangedLine, StringComparison.Ordinal)));
        Assert.Equal(line, game.Log.Lines[0]); // the controller starts the sound player when it is created
        Assert.Equal([(GameSceneBuilder.MoveClip, volume)], PlayedOnStacked(audio));

        Action[] resets =
        [
            controller.ResetNewGame,
            controller.ReplayGame,
            () =>
            {
                EventManager.Instance!.GameCompleted();
                controller.ResetNewGame();
            },
            controller.ResetScene,
        ];
        for (int i = 0; i < resets.Length; i++)
        {
            resets[i]();
            game.Step(2);
            // Exactly one entry is expected: a sound player of an earlier game still listening on
            // this bus would add a second.
            Assert.Equal([(GameSceneBuilder.MoveClip, volume)], PlayedOnStacked(audio));
            // Start logged the line once and each reset adds one more, so the first reset (i = 0)
            // makes 2 and the fourth makes 5.
            Assert.Equal(i + 2, game.Log.Count(line));
        }
    }

    [Fact]
    public void The_sound_switch_silences_the_next_sound_at_once_and_a_reset_reads_the_store_again()
    {
        (TestGame game, RecordingAudio audio) = Start();
        EventManager.Instance!.SoundUpdated(false);
        Assert.Equal("volume changed0", game.Log.Lines[^1]);
        Assert.Equal([(GameSceneBuilder.MoveClip, 0f)], PlayedOnStacked(audio));

        EventManager.Instance!.SoundUpdated(true);
        Assert.Equal("volume changed0.3", game.Log.Lines[^1]);
        Assert.Equal([(GameSceneBuilder.MoveClip, 0.3f)], PlayedOnStacked(audio));

        // the switch itself stores the setting; the next game takes it from the store
        game.Prefs.SetInt(PrefKeys.Sound, 0);
        // The last switch left the sound on, so silence after this reset shows that the stored 0
        // was read.
        game.Handle.Controller.ResetScene();
        Assert.Equal([(GameSceneBuilder.MoveClip, 0f)], PlayedOnStacked(audio));
        EventManager.Instance!.SoundUpdated(true);
        Assert.Equal([(GameSceneBuilder.MoveClip, 0.3f)], PlayedOnStacked(audio));
    }

    /// <summary>
    /// Null marks an event that must play nothing. With nameof, renaming a method of EventManager
    /// breaks the build here instead of the lookup by name at run time.
    /// </summary>
    public static TheoryData<string, string?> BusEvents => new()
    {
        { nameof(EventManager.Stacked), GameSceneBuilder.MoveClip },
        { nameof(EventManager.CardChange), GameSceneBuilder.ChangeClip },
        { nameof(EventManager.NewCardOpened), GameSceneBuilder.ChangeClip },
        { nameof(EventManager.GameCompleted), GameSceneBuilder.WinClip },
        { nameof(EventManager.Move), null },
        { nameof(EventManager.GameStarted), null },
        { nameof(EventManager.AutoCompleteReady), null },
    };

    [Theory]
    [MemberData(nameof(BusEvents))]
    public void Each_bus_event_plays_its_own_clip_or_none(string raise, string? clip)
    {
        (TestGame game, RecordingAudio audio) = Start();
        game.Handle.Controller.ReplayGame(); // and still so on the bus of a later game
        game.Step();
        audio.Played.Clear();
        // The method is looked up by name, so it must be public, take no arguments and have no
        // overload, or the lookup or the call fails.
        typeof(EventManager).GetMethod(raise)!.Invoke(EventManager.Instance, null);
        Assert.Equal(clip is null ? [] : [(clip, 0.3f)], audio.Played);
    }

    [Fact]
    public void The_player_hears_the_draw_a_refused_tap_and_a_card_laid_on_a_foundation_but_not_on_a_column()
    {
        (TestGame game, RecordingAudio audio) = Start();
        game.DealAll();
        game.StepSeconds(1.2f);
        var player = new PlayerDriver(game);
        global::solitaire.Solitaire table = game.Table;

        audio.Played.Clear();
        player.Tap(player.ScreenOf(game.Scene.FindObject("DeckButton")!.Transform.Position));
        game.StepSeconds(0.3f);
        Assert.Equal([(GameSceneBuilder.DrawClip, 0.3f)], audio.Played);

        // a column's last card that fits neither a foundation nor another column shakes
        Selectable stuck = Enumerable.Range(0, 7).Select(c => table.GetBottomCard(c)!)
            .First(card => table.FoundationFor(card) is null && Enumerable.Range(0, 7).All(c => !Utils.Util.Stackable(card, table.GetBottomCard(c))));
        audio.Played.Clear();
        player.Tap(player.ScreenOf(stuck.Transform.Position));
        game.StepSeconds(0.3f);
        Assert.Equal([(GameSceneBuilder.RefusedClip, 0.3f)], audio.Played);

        CardManager input = game.Scene.FindFirst<CardManager>()!;
        Selectable ace = table.GetCard("DA")!;
        audio.Played.Clear();
        Assert.True(input.CheckTop(ace));
        game.StepSeconds(0.5f);
        Assert.Equal([(GameSceneBuilder.MoveClip, 0.3f)], audio.Played);

        Selectable two = table.GetCard("D2")!, three = table.GetCard("C3")!;
        audio.Played.Clear();
        // Stack is called directly, without a tap, so the test can lay these two named cards
        // wherever the deal put them.
        input.Stack(two, three);
        game.StepSeconds(0.5f);
        Assert.Empty(audio.Played);
    }
}
