/*
 * Gives text that HudBuilder set in plain English its label keys. Bind goes through a fixed table,
 * has Find walk from the named canvas down each path, and localizes the button or label it
 * reaches. The paths repeat the object names HudBuilder uses, so the HUD must be built first, and
 * a rename there needs the same change here.
 */
using Solitaire.Engine;
using Solitaire.Engine.Ui;
using ui;

namespace solitaire;

/// <summary>
/// Binds the HUD's, the end screen's and the new-game question's labels and tooltips to their label
/// keys, by where each sits under its canvas. A place that is not there is logged and left out.
/// </summary>
public static class HudTexts
{
    // (canvas, path under it, caption key, tooltip key)
    private static readonly (string Root, string Path, string? Caption, string? Tooltip)[] Places =
    [
        ("HUD", "TopBar/TimeCaption", LabelTexts.TimeCaption, null),
        ("HUD", "TopBar/MovesCaption", LabelTexts.MovesCaption, null),
        ("HUD", "TutorialText/Text", LabelTexts.Tutorial, null),
        ("HUD", "AutoCompleteButton", LabelTexts.AutoComplete, LabelTexts.AutoCompleteTip),
        ("HUD", "GameUIBottom/NewGameButton", LabelTexts.NewGame, LabelTexts.NewGameTip),
        ("HUD", "GameUIBottom/ReplayButton", LabelTexts.Replay, LabelTexts.ReplayTip),
        ("HUD", "GameUIBottom/HintButton", LabelTexts.Hint, LabelTexts.HintTip),
        ("GameEndScreen", "GameEndPanel/Title", LabelTexts.EndTitle, null),
        ("GameEndScreen", "GameEndPanel/TimeRow/Caption", LabelTexts.EndTime, null),
        ("GameEndScreen", "GameEndPanel/MovesRow/Caption", LabelTexts.EndMoves, null),
        ("GameEndScreen", "GameEndPanel/ScoreRow/Caption", LabelTexts.EndScore, null),
        ("GameEndScreen", "GameEndPanel/NextDealButton", LabelTexts.NextDeal, LabelTexts.NextDealTip),
        ("NewGamePanel", "Card/Title", LabelTexts.NewGameQuestion, null),
        ("NewGamePanel", "Card/Text", LabelTexts.NewGameWarning, null),
        ("NewGamePanel", "Card/KeepPlayingButton", LabelTexts.KeepPlaying, LabelTexts.KeepPlayingTip),
        ("NewGamePanel", "Card/ConfirmNewGameButton", LabelTexts.ConfirmNewGame, LabelTexts.ConfirmNewGameTip),
    ];

    public static void Bind(Scene scene, UIManager hud)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(hud);
        foreach ((string root, string path, string? caption, string? tooltip) in Places)
        {
            SceneObject? place = Find(scene.FindObject(root), path);
            // The button is tried first, as only it takes a tooltip key. A missing place, or a
            // label whose entry has no caption key, falls through to the log line.
            if (place?.GetComponent<UiButton>() is { } button) button.Localize(caption, tooltip);
            else if (place?.GetComponent<UiLabel>() is { } label && caption is not null) label.Localize(caption);
            else scene.Log.Line($"No label at {root}/{path} for the label key {caption ?? tooltip}");
        }

        // The deal label has no entry in the table, so the HUD is called back when a language is
        // applied. Each call of Bind subscribes again, so bind a HUD once.
        if (scene.FindFirst<Localizer>() is { } localizer) localizer.LanguageApplied += hud.ShowDealAgain;
    }

    /// <summary>
    /// Goes down one level per name: "TopBar/TimeCaption" takes HUD to TopBar, then to TimeCaption.
    /// A null root or an unmatched name gives null.
    /// </summary>
    private static SceneObject? Find(SceneObject? root, string path)
    {
        SceneObject? at = root;
        foreach (string name in path.Split('/'))
        {
            if (at is null) return null;
            SceneObject? next = null;
            // Looks at direct children only, with exact case; the first of two equal names wins.
            for (int i = 0; i < at.Transform.ChildCount && next is null; i++)
            {
                SceneObject child = at.Transform.GetChild(i).SceneObject;
                if (child.Name == name) next = child;
            }

            at = next;
        }

        return at;
    }
}
