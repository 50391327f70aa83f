using System.Diagnostics;
using solitaire;
using Solitaire.Engine;

namespace Solitaire.Benchmarks;

/// <summary>
/// A quick timing of taking a move back and playing it again on the dealt table: the undo and the
/// redo themselves (keeping the table and putting it back), with the glides they start run out
/// between them untimed, and the bytes the two allocate.
/// </summary>
internal static class UndoCheck
{
    public static void Run()
    {
        Scene scene = TableScene.Dealt();
        global::solitaire.Solitaire table = scene.FindFirst<global::solitaire.Solitaire>()!;
        CardManager input = scene.FindFirst<CardManager>()!;
        MoveHistory history = table.GetComponent<MoveHistory>()!;
        input.CardClicked(table.GetBottomCard(6)!.SceneObject); // the last column's top card goes somewhere
        Settle(scene);
        if (history.UndoCount == 0) input.PressStock(scene.FindFirst<ui.DeckManager>()!.SceneObject); // it fitted nowhere: a draw then
        Settle(scene);

        const int Rounds = 200;
        var watch = new Stopwatch();
        long bytes = 0;
        for (int i = 0; i < Rounds; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            bool undone = history.Undo();
            watch.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Settle(scene);
            before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            bool redone = history.Redo();
            watch.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Settle(scene);
            if (!undone || !redone) throw new InvalidOperationException("an undo or redo was refused");
        }

        Console.WriteLine($"undo and redo of one action: {watch.Elapsed.TotalMilliseconds * 1000 / (2 * Rounds):F1} µs and {bytes / (2 * Rounds)} bytes each");
    }

    private static void Settle(Scene scene)
    {
        for (int i = 0; i < 30; i++) scene.Step(default, 1f / 60f);
    }
}
