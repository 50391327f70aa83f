using System.Numerics;
using System.Text.RegularExpressions;
using solitaire;
using static Solitaire.Desktop.Tests.Window.TableScreen;
using static Solitaire.Desktop.Tests.Window.WindowDriver;

namespace Solitaire.Desktop.Tests.Window;

/// <summary>
/// Deal 64076 in the real window: a move taken back with Ctrl+Z, then the keyboard focus walked
/// and a card moved with the keys alone, all sent as the window system's own key and pointer events.
/// Set SOLITAIRE_WINDOW_SHOTS to a folder to keep the screenshots before and after the undo and of
/// the focus.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowUndoTests(XDisplay display) : IDisposable
{
    private const int Seed = 64076;
    private const int Width = 540, Height = 960;

    private readonly TempFolder _temp = new();
    private readonly string? _keep = Environment.GetEnvironmentVariable("SOLITAIRE_WINDOW_SHOTS");

    [Fact]
    public void A_tap_taken_back_with_ctrl_z_and_a_card_moved_with_the_arrows_space_and_enter()
    {
        display.Require();
        string data = _temp.File("data");
        using GameProcess game = display.StartGame(data, _temp.File("shots"), _temp.File("config"), ["--Window:Width=540", "--Window:Height=960"]);
        game.WaitForLine(FirstFrame(), StartTimeout);
        string window = display.FindWindow(game);
        display.WaitForTitle(window, Seed);
        (_, _, int w, int h) = display.Geometry(window);
        Assert.True((w, h) == (Width, Height), $"the play needs a {Width} × {Height} window; the display gave {w} × {h}");

        // deal 64076: column 0 [H8], column 2 C7 CJ [DA], column 3 SJ D3 D2 [C9]
        Vector2 h8 = Dealt(0, 0), cj = Dealt(2, 1), da = Dealt(2, 2), c9 = Dealt(3, 3);
        Rect foundation = CardRect(TableLayout.FoundationSlot(0), w, h);
        Picture shot = display.AwaitScreenshot(game, window, p => IsFaceUp(p, da) && IsFaceUp(p, h8), TimeSpan.FromSeconds(2));
        Assert.True(IsFaceUp(shot, da) && !IsFaceUp(shot, cj), "the deal shows DA face up on CJ face down");

        // DA tapped: up on the first foundation, CJ turns up
        display.Click(window, Screen(da));
        (shot, string moved) = display.AwaitShot(game, window, p => OnFoundation(p, foundation) && IsFaceUp(p, cj), TimeSpan.FromSeconds(0.4));
        Assert.True(OnFoundation(shot, foundation) && IsFaceUp(shot, cj), $"DA did not go up: {moved}");
        Keep(moved, "undo-before.png");

        // Ctrl+Z: DA glides back onto CJ, which lies face down again, and the foundation is empty
        int before = game.LineCount;
        display.Run("xdotool", "key", "--window", window, "ctrl+z");
        game.WaitForLine(new Regex("^Undo$"), TimeSpan.FromSeconds(10), before);
        (shot, string undone) = display.AwaitShot(game, window, p => !OnFoundation(p, foundation) && IsFaceUp(p, da), TimeSpan.FromSeconds(0.4));
        Assert.True(foundation.Count(shot, Picture.IsWhite) < foundation.Area / 20, $"the foundation still shows a card: {undone}");
        Assert.True(IsFaceUp(shot, da), $"DA is not back on its column: {undone}");
        Assert.False(IsFaceUp(shot, cj), $"CJ did not turn face down again: {undone}");
        Keep(undone, "undo-after.png");

        // the first arrow shows the focus on column 0's H8: a frame just outside the card, its rank untouched
        display.Run("xdotool", "key", "--window", window, "Right");
        Rect leftBar = FrameSide(h8, 0.6f);
        (shot, string focused) = display.AwaitShot(game, window, p => leftBar.Count(p, IsFocus) > leftBar.Area / 2);
        Assert.True(leftBar.Count(shot, IsFocus) > leftBar.Area / 2, $"no focus frame beside H8: {focused}");
        Rect rank = RankCorner(h8);
        Assert.Equal(0, rank.Count(shot, IsFocus));
        Assert.True(rank.Count(shot, IsInk) > 20, $"H8's rank does not show in {focused}");
        Keep(focused, "focus.png");

        // Space picks H8 up, three arrows walk to column 3, Enter puts it down on C9
        before = game.LineCount;
        foreach (string key in new[] { "space", "Right", "Right", "Right", "Return" })
        {
            display.Run("xdotool", "key", "--window", window, key);
            Thread.Sleep(120);
        }

        game.WaitForLine(new Regex("^ow yeeee C9$"), TimeSpan.FromSeconds(10), before);
        Vector2 onC9 = c9 + new Vector2(0f, Selectable._yOffset);
        Rect column0 = CardRect(TableLayout.ColumnSlot(0), w, h);
        (shot, string keyed) = display.AwaitShot(game, window, p => IsFaceUp(p, onC9) && column0.Count(p, Picture.IsWhite) < column0.Area / 20, TimeSpan.FromSeconds(0.4));
        Assert.True(IsFaceUp(shot, onC9), $"H8 does not lie on C9: {keyed}");
        Assert.True(column0.Count(shot, Picture.IsWhite) < column0.Area / 20, $"column 0 is not empty: {keyed}");
        Keep(keyed, "keyboard-move.png");

        // up onto C9, which H8 now covers: the frame rings C9's strip and leaves both ranks clear
        display.Run("xdotool", "key", "--window", window, "Up");
        Vector2 strip = new(c9.X, c9.Y + (TableLayout.CardSize.Y * 0.5f) + (Selectable._yOffset * 0.5f));
        Rect stripSide = FrameSide(strip, 0.3f);
        (shot, string covered) = display.AwaitShot(game, window, p => stripSide.Count(p, IsFocus) > stripSide.Area / 2);
        Assert.True(stripSide.Count(shot, IsFocus) > stripSide.Area / 2, $"no focus frame beside C9's strip: {covered}");
        Assert.False(FrameSide(onC9, 0.3f).Count(shot, IsFocus) > 0, $"the frame runs down beside H8 too: {covered}");
        foreach (Vector2 card in new[] { c9, onC9 })
        {
            Assert.Equal(0, RankCorner(card).Count(shot, IsFocus));
            Assert.True(RankCorner(card).Count(shot, IsInk) > 20, $"a rank does not show in {covered}");
        }

        Keep(covered, "focus-covered.png");

        int code = display.Quit(game, window);
        Assert.True(code == 0, $"the game exited {code}:\n{string.Join('\n', game.Lines)}");
    }

    public void Dispose() => _temp.Dispose();

    private static Vector2 Dealt(int column, int index) => new(TableLayout.ColumnX(column), TableLayout.ColumnsY - (index * TableLayout.DealOffsetY));

    private static Vector2 Screen(Vector2 world) => ToScreen(new Vector3(world, 0f), Width, Height);

    private static bool IsFaceUp(Picture p, Vector2 centre)
    {
        Rect corner = BlankCorner(Screen(centre), Width, Height);
        return corner.Count(p, Picture.IsWhite) > corner.Area * 0.9f;
    }

    private static bool OnFoundation(Picture p, Rect foundation) => foundation.Count(p, Picture.IsWhite) > foundation.Area / 3;

    /// <summary>A thin strip just left of a card, <paramref name="height"/> world units tall about <paramref name="centre"/>, where the focus frame's left side lies.</summary>
    private static Rect FrameSide(Vector2 centre, float height)
    {
        float ppu = PixelsPerUnit(Width, Height);
        Vector2 at = Screen(centre);
        float left = at.X - (TableLayout.CardSize.X * 0.5f * ppu);
        return new Rect(left - (KeyboardPlay.FrameWidth * ppu * 0.75f), at.Y - (height * 0.5f * ppu), KeyboardPlay.FrameWidth * ppu * 0.5f, height * ppu);
    }

    /// <summary>The top-left corner index of a card: its rank and suit.</summary>
    private static Rect RankCorner(Vector2 centre)
    {
        float ppu = PixelsPerUnit(Width, Height);
        Vector2 at = Screen(centre);
        Vector2 card = TableLayout.CardSize * ppu;
        return new Rect(at.X - (card.X * 0.5f) + (card.X * 0.07f), at.Y - (card.Y * 0.5f) + (card.Y * 0.045f), card.X * 0.35f, card.Y * 0.16f);
    }

    /// <summary>The focus frame's light blue, (77, 217, 255).</summary>
    private static bool IsFocus((byte R, byte G, byte B) c) => c.R < 130 && c.G > 180 && c.B > 220;

    /// <summary>A card's red or black ink.</summary>
    private static bool IsInk((byte R, byte G, byte B) c) => (c.R > 150 && c.G < 110) || (c.R < 80 && c.G < 80 && c.B < 90);

    private void Keep(string path, string name)
    {
        if (string.IsNullOrEmpty(_keep)) return;
        Directory.CreateDirectory(_keep);
        File.Copy(path, Path.Combine(_keep, name), overwrite: true);
    }
}
