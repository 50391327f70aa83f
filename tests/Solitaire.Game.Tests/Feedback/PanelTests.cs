/*
 * Drives the feedback panel of a running game with keys, typed text and pointer presses, then
 * checks what it shows, when it closes and how many reports it has counted. The tests start the
 * game through the inherited fixture and step it by hand, so the panel's two seconds pass in game
 * time. Most results are read from the panel itself, the others from the stored count, the log,
 * the outbox or the board server.
 */
using Common;
using Solitaire.Engine;
using Solitaire.Engine.Diagnostics;
using Solitaire.Engine.Input;
using Solitaire.Engine.Ui;
using Solitaire.Tests.Shared;
using ui;
using Utils;

namespace Solitaire.Game.Tests.Feedback;

public class PanelTests : FeedbackFixture
{
    /// <summary>
    /// Start gives a run a new in-memory store when none is passed, so the count begins at 0 in
    /// each run here.
    /// </summary>
    private static int Reports(FeedbackRun run) => run.Prefs.GetInt(PrefKeys.Play, 0);

    [Theory]
    [InlineData("", false)]
    [InlineData("a", false)]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    public void A_message_shorter_than_three_characters_is_refused_with_the_warning(string message, bool sent)
    {
        FeedbackRun run = Start();
        run.SendWithKeys(message);
        Assert.Equal(sent ? 1 : 0, Reports(run));
        // An accepted message is replaced by the thanks, while a refused one stays in the field
        // for the player to lengthen.
        Assert.Equal(sent ? TrelloPanel.ThanksText : message, run.Panel.SuggestionText!.Text);
        // The fixture sets the system language to Turkish, so the ordinary hint is expected in
        // that language.
        Assert.Equal(sent ? LabelTexts.Table.Text(LabelTexts.FeedbackHint, "Turkish") : TrelloPanel.TooShortText, run.Panel.PlaceHolderText!.Text);
        Assert.Equal(!sent, run.Panel.SuggestionText.IsFocused); // a refused message can be written on at once
    }

    [Fact]
    public void A_second_send_within_two_seconds_does_nothing_and_the_panel_closes_after_two_seconds()
    {
        FeedbackRun run = Start();
        run.SendWithKeys("hello");
        // One attempt calls Send directly and the next goes through the Enter key, so the
        // two-second block has to hold on both ways in.
        run.Panel.Send();
        run.Press(Key.Enter);
        Assert.Equal(1, Reports(run));

        // 1.9 s stops just short of the two seconds, and the 0.2 s that follow carry the panel
        // past them.
        run.Pass(1.9f);
        Assert.True(run.Panel.SceneObject.ActiveSelf && run.Panel._waiting);
        run.Pass(0.2f);
        Assert.False(run.Panel.SceneObject.ActiveSelf || run.Panel._waiting);

        run.SendWithKeys("hello again"); // the thanks are gone when the panel opens again
        Assert.Equal(2, Reports(run));
        // Only the last waiting report is looked at, because the first may or may not have been
        // delivered by now.
        Assert.Equal("hello again", run.Manager.Outbox!.Waiting[^1].Description);
    }

    [Fact]
    public void A_table_reset_while_the_panel_thanks_leaves_it_able_to_send_again()
    {
        FeedbackRun run = Start();
        run.SendWithKeys("hello");
        // The reset falls in the middle of the thanks. With the 1.2 s after it about 2.2 s have
        // passed, so the wait must be over although the table was replaced meanwhile.
        run.Pass(1f);
        run.Handle.Controller.ResetScene();
        run.Pass(1.2f);
        Assert.False(run.Panel._waiting);

        run.SendWithKeys("after the reset");
        Assert.Equal(2, Reports(run));
    }

    [Fact]
    public void A_report_waiting_for_the_connection_goes_out_after_a_table_reset()
    {
        int asked = 0;
        // The counter moves only when the line matches, so just the first such request is held
        // back for 2.5 s. That is within the fixture's 5 s timeout, so the client can still get
        // its answer.
        Server.Fault = r => r.Line == "GET /1/members/me" && asked++ == 0 ? new BoardFault(200, ActFirst: true, Delay: TimeSpan.FromSeconds(2.5)) : null;
        FeedbackRun run = Start();
        run.Step(5);
        run.SendWithKeys("sent before the connection");
        run.Handle.Controller.ResetScene();
        // Game time runs far ahead of the machine's here: 2.1 s are some 21 steps with a few
        // sleeps of 1 ms, so the answer delayed by 2.5 s is still on its way and the report has to
        // wait.
        run.Pass(2.1f);
        Assert.Equal(2, run.Log.Count(TrelloManager.WaitLine));
        run.RunUntil(() => OutboxFiles().Length == 0 && !Server.Cards.IsEmpty, "the delivery");
        Assert.Equal("sent before the connection", Server.Cards.Single().Desc);
    }

    [Fact]
    public void The_top_bar_button_opens_the_panel_with_the_caret_in_the_message()
    {
        FeedbackRun run = Start();
        run.Scene.Render(new Solitaire.Engine.Rendering.RenderList()); // lays the HUD out
        UiButton button = run.Scene.FindObject("FeedbackButton")!.GetComponent<UiButton>()!;
        System.Numerics.Vector2 at = button.Rect.ScreenRect.Center;
        Assert.True(at.Y < global::solitaire.HudBuilder.TopBarHeight, $"the button sits in the top bar ({at})"); // 540 × 960: one pixel a canvas unit
        // The press and the release come in separate frames at the same point, as a real click
        // does.
        run.Step(input: new InputSnapshot { PointerPosition = at, PrimaryDown = true, PrimaryHeld = true });
        run.Step(input: new InputSnapshot { PointerPosition = at, PrimaryUp = true });
        Assert.True(run.Panel.SceneObject.ActiveSelf && run.Panel.SuggestionText!.IsFocused);
        run.Type("typed at once");
        Assert.Equal("typed at once", run.Panel.SuggestionText.Text);
    }

    [Fact]
    public void Escape_closes_the_panel_keeping_the_message_and_shift_enter_starts_a_new_line()
    {
        FeedbackRun run = Start();
        run.Press(Key.F);
        run.Type("one");
        // With shift held, Enter must add the line break that the text below contains. The count
        // of 0 at the end shows that it did not send.
        run.Press(Key.Enter, shift: true);
        run.Type("two");
        run.Press(Key.Escape);
        Assert.False(run.Panel.SceneObject.ActiveSelf);
        Assert.Equal("one\ntwo", run.Panel.SuggestionText!.Text);
        Assert.Equal(0, Reports(run));
    }

    [Fact]
    public void Near_the_limit_the_count_shows_and_the_message_stops_at_the_limit()
    {
        FeedbackRun run = Start();
        run.Press(Key.F);
        UiLabelProbe count = new(run.Panel.CountText!);
        // One character below the threshold the count stays hidden, and the single "y" then
        // reaches it. The label reads 15.384 for 15384 characters, the dot grouping the thousands.
        run.Type(new string('x', TrelloPanel.CountShownFrom - 1));
        Assert.False(count.Shown);
        run.Type("y");
        Assert.Equal((true, "15.384 / 16.384"), (count.Shown, count.Text));
        // 15384 + 2000 would be 17384 characters, 1000 over the limit of 16384, so only the first
        // 1000 of these fit.
        run.Type(new string('z', 2000));
        Assert.Equal(TrelloPanel.MaxMessageLength, run.Panel.SuggestionText!.Text.Length);
        Assert.Equal("16.384 / 16.384", count.Text);
    }

    [Fact]
    public void Without_a_sender_in_the_scene_the_lookup_logs_the_error_and_the_message_stays()
    {
        var log = new MemoryLog();
        // A bare scene holds no sender, so Find must return null and log exactly this one error.
        var scene = new Scene(new EngineServices { Log = log });
        Assert.Null(TrelloManager.Find(scene));
        Assert.Equal(["ERROR An _instance of Utils.TrelloManager is needed in the scene, but there is none."], log.Lines);

        FeedbackRun run = Start();
        run.Scene.Destroy(run.Manager.SceneObject);
        run.Step();
        run.SendWithKeys("hello");
        Assert.Equal("hello", run.Panel.SuggestionText!.Text);
        Assert.Equal(0, Reports(run));
    }

    [Fact]
    public void A_second_sender_destroys_itself()
    {
        FeedbackRun run = Start();
        // Manager searches the scene on each read, so the first sender is kept in a variable
        // before a second one exists.
        TrelloManager first = run.Manager;
        TrelloManager second = run.Scene.CreateObject("Another").AddComponent<TrelloManager>();
        run.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, TrelloManager.Find(run.Scene));
    }

    /// <summary>
    /// Reads the label anew on each access, so one probe can follow the count from hidden to shown.
    /// </summary>
    private sealed class UiLabelProbe(Solitaire.Engine.Ui.UiLabel label)
    {
        public bool Shown => label.SceneObject.ActiveSelf;
        public string Text => label.Text;
    }
}
