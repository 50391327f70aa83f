using System.Numerics;
using Solitaire.Engine;
using Solitaire.Engine.Input;
using Solitaire.Engine.Rendering;
using Solitaire.Engine.Ui;
using ui;

namespace solitaire;

/// <summary>
/// The Undo button of the bottom bar (Ctrl+Z), and the keys that play an undone move again: Ctrl+Y
/// and Ctrl+Shift+Z, each on a button that draws nothing and lets the pointer through.
/// </summary>
public static class UndoButtons
{
    public static UiButton Build(UiImage bottomBar, GameManager controller, Vector2 size, float x, float fontSize, List<UiImage> graphics)
    {
        UiButton undo = UiBuilder.Button(bottomBar, "UndoButton", "", UiLayout.Centered(size, new Vector2(x, 0f)), Color4.White, controller.Undo, fontSize: fontSize)
            .Localize(LabelTexts.Undo, LabelTexts.UndoTip);
        undo.Shortcut = Key.Z;
        undo.ShortcutModifiers = KeyModifiers.Ctrl;
        graphics.Add(undo.TargetImage!);

        KeyOnly(bottomBar, "RedoKey", Key.Y, KeyModifiers.Ctrl, controller.Redo);
        KeyOnly(bottomBar, "RedoShiftKey", Key.Z, KeyModifiers.Ctrl | KeyModifiers.Shift, controller.Redo);
        return undo;
    }

    private static void KeyOnly(UiImage bar, string name, Key key, KeyModifiers modifiers, Action action)
    {
        SceneObject obj = UiBuilder.Group(bar, name, UiLayout.Centered(Vector2.Zero)).SceneObject;
        obj.AddComponent<UiGroup>().BlocksInput = false;
        UiButton button = obj.AddComponent<UiButton>();
        button.Shortcut = key;
        button.ShortcutModifiers = modifiers;
        button.AddListener(action);
    }
}
