using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;
using ui;

namespace solitaire;

/// <summary>
/// Adds the solver to the HUD: the verdict in a small line in the top bar's lower edge, under the deal number, the best move's
/// message just above the bottom bar, Shift+H and the long press on the Hint button.
/// </summary>
public static class SolverBuilder
{
    /// <summary>The verdict's room under the deal number, between the icons on either side of it.</summary>
    public const float VerdictWidth = 170f;

    private static readonly Color4 PillColor = new(0f, 0f, 0f, 0.45f);
    private static readonly Color4 VerdictColor = new(1f, 1f, 1f, 0.8f);
    private static readonly Color4 MessageColor = new(1f, 1f, 1f, 0.9f);

    public static SolverWatch Build(Scene scene, UIManager hud, GameManager controller, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(options);
        SolverWatch watch = hud.SceneObject.AddComponent<SolverWatch>();
        watch.Solver = options.Solver;
        watch.ShowVerdict = options.ShowSolverVerdict;
        watch.Controller = controller;

        // in the top bar's lower edge, under the deal number: the table's cards reach up to the bar
        if (hud.DealText?.Transform.Parent?.SceneObject.GetComponent<UiImage>() is { } topBar)
        {
            UiLabel verdict = UiBuilder.Label(topBar, "VerdictText", "", UiLayout.At(UiLayout.Bottom, new Vector2(VerdictWidth, 16f), new Vector2(0f, 1f)), 13f, VerdictColor);
            verdict.ShrinkToFit = true;
            watch.VerdictText = verdict;
            verdict.SceneObject.SetActive(false);
        }

        if (hud.GameUIBottom is { } bar)
        {
            UiImage message = UiBuilder.Panel(bar, "BestMoveMessage",
                UiLayout.At(UiLayout.Top, new Vector2(420f, 40f), new Vector2(0f, 50f)), PillColor, 20f, blocksInput: false);
            UiLabel text = UiBuilder.Label(message, "Text", "", UiLayout.Fill(12f), 19f, MessageColor);
            text.ShrinkToFit = true;
            watch.MessagePanel = message.SceneObject;
            watch.MessageText = text;
            message.SceneObject.SetActive(false);

            watch.HintButton = FindButton(bar, "HintButton");
            if (watch.HintButton is { } hint)
            {
                hint.RemoveAllListeners();
                hint.AddListener(watch.HintClicked);
            }

            // made after the Hint button, so Shift+H reaches this one first and the ordinary hint stays on H alone
            SceneObject shiftH = UiBuilder.Group(bar, "BestMoveShiftH", UiLayout.Centered(Vector2.Zero)).SceneObject;
            shiftH.AddComponent<UiGroup>().BlocksInput = false;
            UiButton best = shiftH.AddComponent<UiButton>();
            best.Shortcut = Key.H;
            best.ShortcutModifiers = KeyModifiers.Shift;
            best.AddListener(watch.BestMove);
        }

        if (scene.FindFirst<Localizer>() is { } localizer) localizer.LanguageApplied += watch.ShowText;
        return watch;
    }

    private static UiButton? FindButton(Component parent, string name)
    {
        Transform t = parent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (child.Name == name) return child.GetComponent<UiButton>();
        }

        return null;
    }
}
