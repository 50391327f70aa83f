using System.Globalization;
using System.Numerics;
using System.Text;
using solitaire;
using Solitaire.Engine;
using ui;

namespace Solitaire.Game.Tests.Play;

/// <summary>
/// The whole table as text, read straight from the scene: the column lists, the card registry in
/// its order, the stock's names, cursor and waste card, both kinds of slot, and every card object on
/// the table with its parent, side, flags, links, drawing order, scale and place. Two tables that give
/// the same text look and behave the same.
/// </summary>
internal static class TableDump
{
    public static string Of(TestGame game)
    {
        global::solitaire.Solitaire table = game.Table;
        DeckManager deck = game.Scene.FindFirst<DeckManager>()!;
        var b = new StringBuilder(4096);
        for (int i = 0; i < 7; i++) b.Append("column ").Append(i).Append(": ").AppendJoin(' ', table.bottoms[i]).Append('\n');
        b.Append("registry: ").AppendJoin(' ', table._cardList.Select(c => c.Name)).Append('\n');
        b.Append("stock: ").AppendJoin(' ', deck._deck).Append(" @").Append(deck._currentCardId)
            .Append(" waste ").Append(deck._deckCard?.Name ?? "-")
            .Append(" shown [").AppendJoin(' ', deck._currentCardList?.Select(c => c.Name) ?? ["(none yet)"]).Append("]\n");
        for (int i = 0; i < 7; i++) Slot(b, table.bottomPos[i]!.GetComponent<Selectable>()!);
        for (int i = 0; i < 4; i++) Slot(b, table.GetTopPos(i));

        // every card object under the table, found by walking the scene, not by asking the table
        var cards = new List<Selectable>();
        Walk(table.Transform, cards);
        foreach (Selectable c in cards.OrderBy(c => c.Name, StringComparer.Ordinal))
        {
            NodeLinks links = c.Links;
            Vector3 p = c.Transform.Position;
            b.Append(c.Name).Append(" under ").Append(c.Transform.Parent?.SceneObject.Name)
                .Append(c.FaceUp ? " up" : " down").Append(c.InDeckPile ? " waste" : "").Append(c.Top ? " top" : "")
                .Append(" row ").Append(c.Row)
                .Append(" child ").Append(links.Child?.Name ?? "-").Append(" on ").Append(links.Parent?.Name ?? "-")
                .Append(links.ParentBottom ? " bottom" : "").Append(" slot ").Append(links.Slot?.Name ?? "-")
                .Append(" order ").Append(c.Renderer?.SortingOrder)
                .Append(" face ").Append(c.Renderer?.Sprite?.Name)
                .Append(" scale ").Append(Round(c.Transform.LocalScale.X))
                .Append(" at ").Append(Round(p.X)).Append(',').Append(Round(p.Y)).Append(',').Append(Round(p.Z * 10f))
                .Append(c.SceneObject.IsDestroyed ? " destroyed" : "").Append('\n');
        }

        ScoreKeeper watch = table.GetComponent<ScoreKeeper>()!;
        UIManager hud = game.Scene.FindFirst<UIManager>()!;
        b.Append("auto-complete offered ").Append(watch._autoCompleteSuggested).Append(" button ").Append(hud.AutoCompleteButton!.SceneObject.ActiveSelf).Append('\n');
        return b.ToString();
    }

    private static void Slot(StringBuilder b, Selectable slot)
    {
        NodeLinks links = slot.Links;
        b.Append(slot.Name).Append(' ').Append(slot.Suit).Append(slot.Value).Append(" child ").Append(links.Child?.Name ?? "-").Append('\n');
    }

    private static void Walk(Transform t, List<Selectable> cards)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (child.SceneObject.CompareTag(Selectable.CardTag) && child.SceneObject.GetComponent<Selectable>() is { } card) cards.Add(card);
            Walk(child, cards);
        }
    }

    private static string Round(float v) => MathF.Round(v, 2).ToString("0.00", CultureInfo.InvariantCulture);
}
