using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Solitaire.Solver;

/// <summary>
/// Decides whether a position can still be won, and finds a winning line when it can.
///
/// The search works on a compact copy of the position and rests on these facts of the rules:
/// <list type="bullet">
/// <item>Every stock card can be shown with enough draws (passes are unlimited), and the waste card
/// is never a target, so the stock is a set of cards that are all available; the cursor only decides
/// how many draws a line needs, and the draws are put back when the line is written out.</item>
/// <item>A card whose possible followers are all on the foundations already goes up at once
/// (a move that can never hurt), so those moves never branch. So does a card that lies on a card it
/// fits (or a king alone in its column) when its foundation takes it: it can come back to the same
/// place, so the two tables are as good as each other (see <c>PlayReversibleMoves</c>).</item>
/// <item>A card laid from the stock or taken back from a foundation must take another card at
/// once (or, back from a foundation, let the card under it come back next), and a column emptied by
/// a move must take a king at once (see <c>PendingAfter</c>): a line that waits with those moves
/// until they are needed is as good, so nothing else is tried after them, and such a move is not
/// tried at all when nothing could follow it. A run is lifted off a face-up card only for that card
/// to go up, and it goes up with the lifting (see <c>ColumnMoveScore</c>).</item>
/// <item>Positions are remembered in a table of hashes, columns hashed as a set (their order does
/// not matter), so no position is searched twice; a table that waits for a move is only a step to
/// the next and is not remembered.</item>
/// <item>The search runs twice with widening limits: first a quick pass that takes no card back
/// from the foundations, which finds most wins, then, if that pass left out any move, with every
/// move, which proves a loss when it runs out of positions. Cards come back from the foundations
/// only when a card not on them could in the end be laid on them.</item>
/// </list>
/// The depth-first search keeps its own stack, move list and undo list in arrays that are kept
/// between calls: the inner loop allocates nothing. One instance serves one thread at a time.
/// </summary>
public sealed class DealSolver
{
    private const int Cap = 32; // column capacity: 6 face-down cards and a full run of 13 fit easily
    private const int Columns = Position.ColumnCount;

    // primitive moves, packed: kind 0-2, a 3-8 (column, stock slot or suit), k 9-13, to 14-16, card 17-22, undo flags 23-25
    private const int ColumnToFoundation = 0;
    private const int ColumnToColumn = 1;
    private const int StockToFoundation = 2;
    private const int StockToColumn = 3;
    private const int FoundationToColumn = 4;
    private const int Flipped = 1 << 23;
    private const int SourceKing = 1 << 24;
    private const int TargetKing = 1 << 25;

    private static readonly ulong[] CardKeys = RandomKeys(Cards.Count * Cap, 1);
    private static readonly ulong[] DownKeys = RandomKeys(Cap, 2);
    private static readonly ulong[] FoundationKeys = RandomKeys(Cards.SuitCount * 14, 3);
    private static readonly ulong[] StockKeys = RandomKeys(Cards.Count, 4);

    // what the move just played leaves waiting (see PendingAfter)
    private const int NoPending = -1;
    private const int KingToEmpty = Columns; // a column was emptied: a king goes into an empty column next
    private const int FromFoundation = Columns + 1; // plus a column: its top came back from its foundation

    /// <summary>For each card, the two cards that may lie on it in a column (−1 under an ace).</summary>
    private static readonly int[] FollowersOf = MakeFollowers();

    // the keys and the followers, held by the instance too: the search reads them at every step
    private readonly ulong[] _cardAt = CardKeys;
    private readonly ulong[] _downKey = DownKeys;
    private readonly ulong[] _foundationKey = FoundationKeys;
    private readonly ulong[] _stockKey = StockKeys;
    private readonly int[] _followers = FollowersOf;

    // the position
    private readonly int[] _cards = new int[Columns * Cap];
    private readonly int[] _length = new int[Columns];
    private readonly int[] _down = new int[Columns];
    private readonly bool[] _king = new bool[Columns];
    private readonly ulong[] _columnHash = new ulong[Columns];
    private readonly int[] _foundation = new int[Cards.SuitCount];
    private readonly int[] _stockCards = new int[Cards.Count];
    private int _stockSize;
    private readonly int[] _slotOf = new int[Cards.Count]; // stock slot of each card, −1 for cards not dealt to the stock
    private readonly int[] _where = new int[Cards.Count]; // column × Cap + index where the card was last laid in a column
    private ulong _stock; // bit i set: _stockCards[i] is still in the stock
    private ulong _restHash; // foundations and stock
    private int _onFoundations;

    // the search
    private int[] _undo = new int[1024];
    private int _undoTop;
    private int[] _moves = new int[4096];
    private int[] _scores = new int[4096];
    private int[] _levelEnd = new int[256];
    private int[] _levelNext = new int[256];
    private int[] _levelMark = new int[256];
    private readonly PositionTable _seen = new();
    private long _positions;
    private long _steps;
    private long _deadline;
    private int _maxPositions;
    private bool _takeBack;
    private bool _leftOut; // the first pass left out a move that the second would try
    private CancellationToken _token;
    private bool _stopped;

    /// <summary>Searches the position within the limits; cancellation ends it with Unknown.</summary>
    public SolveResult Solve(Position position, SolveLimits limits, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(position);
        long start = Stopwatch.GetTimestamp();
        string? problem = position.Problem();
        if (problem is not null) return new SolveResult { Verdict = Verdict.Unknown, Problem = problem, Elapsed = Stopwatch.GetElapsedTime(start) };

        _token = token;
        _stopped = false;
        _positions = 0;
        _steps = 0;
        _maxPositions = Math.Max(1, limits.MaxPositions);
        _deadline = limits.Time <= TimeSpan.Zero || limits.Time == TimeSpan.MaxValue
            ? long.MaxValue
            : start + (long)(limits.Time.TotalSeconds * Stopwatch.Frequency);
        _seen.Prepare(_maxPositions);

        Verdict verdict = Verdict.Lost;
        _leftOut = false;
        for (int pass = 0; pass < 2; pass++)
        {
            _takeBack = pass == 1;
            Load(position);
            _seen.NextGeneration();
            verdict = Search();
            if (verdict != Verdict.Lost || !_leftOut) break; // when the first pass left nothing out, the second is the same
        }

        IReadOnlyList<PlayerMove> line = verdict == Verdict.Won ? WriteLine(position) : [];
        return new SolveResult
        {
            Verdict = verdict,
            Line = line,
            Elapsed = Stopwatch.GetElapsedTime(start),
            Positions = _positions,
            Cancelled = token.IsCancellationRequested && verdict == Verdict.Unknown,
        };
    }

    // ---- loading and the position's hash ----------------------------------------------------------

    private void Load(Position position)
    {
        _undoTop = 0;
        _restHash = 0;
        _safeSuits = -1;
        _onFoundations = 0;
        for (int i = 0; i < Columns; i++)
        {
            List<int> column = position.Columns[i];
            _length[i] = column.Count;
            _down[i] = position.FaceDown[i];
            _king[i] = position.KingOnSlot[i];
            _columnHash[i] = 0;
            for (int k = 0; k < column.Count; k++)
            {
                _cards[(i * Cap) + k] = column[k];
                _columnHash[i] ^= _cardAt[(column[k] * Cap) + k];
            }
        }

        for (int s = 0; s < Cards.SuitCount; s++)
        {
            _foundation[s] = position.Foundations[s];
            _onFoundations += _foundation[s];
            _restHash ^= _foundationKey[(s * 14) + _foundation[s]];
        }

        _stockSize = position.Stock.Count;
        _stock = 0;
        Array.Fill(_slotOf, -1);
        Array.Fill(_where, 0);
        for (int i = 0; i < Columns; i++)
        {
            for (int k = 0; k < _length[i]; k++) _where[_cards[(i * Cap) + k]] = (i * Cap) + k;
        }

        for (int k = 0; k < _stockSize; k++)
        {
            _slotOf[position.Stock[k]] = k;
            _stockCards[k] = position.Stock[k];
            _stock |= 1UL << k;
            _restHash ^= _stockKey[position.Stock[k]];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong Hash()
    {
        ulong hash = _restHash;
        for (int i = 0; i < Columns; i++)
        {
            // a sum: the columns' order does not matter; whether a king was laid on its empty column
            // is left out, as the search never moves a king that is a whole column to an empty one
            hash += Mix(_columnHash[i] ^ _downKey[_down[i]]);
        }

        return hash == 0 ? 1 : hash;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static int[] MakeFollowers()
    {
        var followers = new int[Cards.Count * 2];
        for (int card = 0; card < Cards.Count; card++)
        {
            int value = Cards.Value(card);
            bool red = Cards.IsRed(card);
            followers[card * 2] = value == 1 ? -1 : Cards.Id(red ? 0 : 1, value - 1);
            followers[(card * 2) + 1] = value == 1 ? -1 : Cards.Id(red ? 3 : 2, value - 1);
        }

        return followers;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool InStock(int card)
    {
        int slot = _slotOf[card];
        return slot >= 0 && ((_stock >> slot) & 1) != 0;
    }

    /// <summary>The column and index of a face-up card in a column, or false.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool InColumn(int card, out int column, out int index)
    {
        int at = _where[card];
        column = at / Cap;
        index = at % Cap;
        return index < _length[column] && index >= _down[column] && _cards[at] == card;
    }

    private static ulong[] RandomKeys(int count, ulong stream)
    {
        var keys = new ulong[count];
        ulong state = 0x9E3779B97F4A7C15UL * stream;
        for (int i = 0; i < count; i++)
        {
            state += 0x9E3779B97F4A7C15UL;
            keys[i] = Mix(state);
        }

        return keys;
    }

    // ---- moves and their undoing ------------------------------------------------------------------

    private static int Pack(int kind, int a, int k, int to, int card) => kind | (a << 3) | (k << 9) | (to << 14) | (card << 17);

    private static int KindOf(int move) => move & 7;
    private static int AOf(int move) => (move >> 3) & 63;
    private static int KOf(int move) => (move >> 9) & 31;
    private static int ToOf(int move) => (move >> 14) & 7;
    private static int CardOf(int move) => (move >> 17) & 63;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Push(int column, int card)
    {
        int at = _length[column]++;
        _cards[(column * Cap) + at] = card;
        _where[card] = (column * Cap) + at;
        _columnHash[column] ^= _cardAt[(card * Cap) + at];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Pop(int column)
    {
        int at = --_length[column];
        int card = _cards[(column * Cap) + at];
        _columnHash[column] ^= _cardAt[(card * Cap) + at];
        return card;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Raise(int suit)
    {
        _safeSuits = -1;
        _restHash ^= _foundationKey[(suit * 14) + _foundation[suit]];
        _foundation[suit]++;
        _onFoundations++;
        _restHash ^= _foundationKey[(suit * 14) + _foundation[suit]];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Lower(int suit)
    {
        _safeSuits = -1;
        _restHash ^= _foundationKey[(suit * 14) + _foundation[suit]];
        _foundation[suit]--;
        _onFoundations--;
        _restHash ^= _foundationKey[(suit * 14) + _foundation[suit]];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TakeFromStock(int slot)
    {
        _stock &= ~(1UL << slot);
        _restHash ^= _stockKey[_stockCards[slot]];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ReturnToStock(int slot)
    {
        _stock |= 1UL << slot;
        _restHash ^= _stockKey[_stockCards[slot]];
    }

    /// <summary>Plays a primitive move and records it, with what its undoing needs, on the undo list.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Play(int move)
    {
        int kind = KindOf(move);
        int a = AOf(move);
        int to = ToOf(move);
        int card = CardOf(move);
        int record = move;
        switch (kind)
        {
            case ColumnToFoundation:
                Pop(a);
                Raise(Cards.Suit(card));
                record |= LeaveColumn(a, _length[a]);
                break;
            case ColumnToColumn:
                {
                    int k = KOf(move);
                    if (_length[to] == 0)
                    {
                        record |= _king[to] ? TargetKing : 0;
                        _king[to] = true;
                    }

                    int from = a * Cap;
                    for (int i = k; i < _length[a]; i++) Push(to, _cards[from + i]);
                    for (int i = _length[a] - 1; i >= k; i--) Pop(a);
                    record |= LeaveColumn(a, k);
                    break;
                }

            case StockToFoundation:
                TakeFromStock(a);
                Raise(Cards.Suit(card));
                break;
            case StockToColumn:
                TakeFromStock(a);
                record |= LandInColumn(to);
                Push(to, card);
                break;
            default: // FoundationToColumn
                Lower(a);
                record |= LandInColumn(to);
                Push(to, card);
                break;
        }

        if (_undoTop == _undo.Length) Array.Resize(ref _undo, _undo.Length * 2);
        _undo[_undoTop++] = record;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int LandInColumn(int to)
    {
        if (_length[to] != 0) return 0;
        int flag = _king[to] ? TargetKing : 0;
        _king[to] = true;
        return flag;
    }

    /// <summary>After cards left column <paramref name="column"/> from index <paramref name="k"/>: the slot and the uncovered card.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int LeaveColumn(int column, int k)
    {
        int flags = 0;
        if (k == 0)
        {
            flags |= _king[column] ? SourceKing : 0;
            _king[column] = false;
        }

        if (_length[column] > 0 && _down[column] == _length[column])
        {
            _down[column]--;
            flags |= Flipped;
        }

        return flags;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UndoTo(int mark)
    {
        while (_undoTop > mark)
        {
            int record = _undo[--_undoTop];
            int kind = KindOf(record);
            int a = AOf(record);
            int to = ToOf(record);
            int card = CardOf(record);
            switch (kind)
            {
                case ColumnToFoundation:
                    RestoreColumn(a, record);
                    Lower(Cards.Suit(card));
                    Push(a, card);
                    break;
                case ColumnToColumn:
                    {
                        RestoreColumn(a, record);
                        int top = _length[to];
                        int at = top - 1;
                        while (_cards[(to * Cap) + at] != card) at--; // the run starts at the moved card
                        for (int i = at; i < top; i++) Push(a, _cards[(to * Cap) + i]);
                        for (int i = at; i < top; i++) Pop(to);
                        if (_length[to] == 0) _king[to] = (record & TargetKing) != 0;
                        break;
                    }

                case StockToFoundation:
                    Lower(Cards.Suit(card));
                    ReturnToStock(a);
                    break;
                case StockToColumn:
                    Pop(to);
                    if (_length[to] == 0) _king[to] = (record & TargetKing) != 0;
                    ReturnToStock(a);
                    break;
                default:
                    Pop(to);
                    if (_length[to] == 0) _king[to] = (record & TargetKing) != 0;
                    Raise(a);
                    break;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RestoreColumn(int column, int record)
    {
        if ((record & Flipped) != 0) _down[column]++;
        if ((record & SourceKing) != 0) _king[column] = true;
    }

    // ---- moves that cannot hurt -------------------------------------------------------------------

    /// <summary>
    /// A card may go up at once when every card that could ever lie on it (the other colour, one
    /// lower) is on the foundations, and so is every card that could lie on those (its colour, two
    /// lower): nothing can then be built on it that is not already up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Safe(int card) => _foundation[Cards.Suit(card)] == Cards.Value(card) - 1 && NothingLeftToLayOn(card);

    /// <summary>
    /// Whether every card that could lie on <paramref name="card"/> in a column, and every card that
    /// could lie on those, is on the foundations (see <see cref="Safe"/>). A card at the top of its
    /// foundation for which this holds would go straight back up if it were taken back, so such a
    /// move is not tried.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool NothingLeftToLayOn(int card)
    {
        int value = Cards.Value(card);
        if (value <= 2) return true;
        bool red = Cards.IsRed(card);
        int other1 = red ? 0 : 1, other2 = red ? 3 : 2; // the suits of the other colour
        return _foundation[other1] >= value - 1 && _foundation[other2] >= value - 1 && _foundation[TwinSuit(Cards.Suit(card))] >= value - 2;
    }

    /// <summary>The suits whose next card is safe (see <see cref="Safe"/>), as bits; −1 until worked out after a foundation changed.</summary>
    private int _safeSuits = -1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlaySafeMoves()
    {
        while (true)
        {
            if (_safeSuits < 0)
            {
                _safeSuits = 0;
                for (int suit = 0; suit < Cards.SuitCount; suit++)
                {
                    if (_foundation[suit] < 13 && Safe(Cards.Id(suit, _foundation[suit] + 1))) _safeSuits |= 1 << suit;
                }
            }

            // most moves change no foundation, and then no card has become safe: only where the
            // safe cards are can have changed
            int suits = _safeSuits;
            while (suits != 0)
            {
                int suit = BitOperations.TrailingZeroCount(suits);
                suits &= suits - 1;
                int card = Cards.Id(suit, _foundation[suit] + 1);
                if (InStock(card))
                {
                    Play(Pack(StockToFoundation, _slotOf[card], 0, 0, card));
                    break;
                }

                if (InColumn(card, out int column, out int index) && index == _length[column] - 1)
                {
                    Play(Pack(ColumnToFoundation, column, 0, 0, card));
                    break;
                }
            }

            if (_safeSuits >= 0) return; // nothing went up
        }
    }

    /// <summary>
    /// A card at the top of a column that lies on a card it fits (or a king alone in its column)
    /// goes up at once when its foundation takes it: taken back from the top of the foundation it
    /// lands where it lay, so the table with it up reaches every table the one with it down does, and
    /// the other way round. A line that needs it in the column takes it back just before a card is
    /// laid on it or the card under it on the foundation comes back (see <see cref="PendingAfter"/>),
    /// and does no more work than before, save those takings back. Only while nothing is pending
    /// (the card just taken back would otherwise go straight up again). The quick first pass, which
    /// takes nothing back, plays these moves as well to keep its search small, and then counts on the
    /// full search to prove a loss.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlayReversibleMoves()
    {
        bool more = true;
        while (more)
        {
            more = false;
            for (int i = 0; i < Columns; i++)
            {
                int length = _length[i];
                if (length == 0) continue;
                int top = _cards[(i * Cap) + length - 1];
                if (_foundation[Cards.Suit(top)] != Cards.Value(top) - 1) continue;
                bool onItsCard = length - 1 > _down[i];
                bool loneKing = length == 1 && Cards.Value(top) == 13;
                if (!onItsCard && !loneKing) continue;
                Play(Pack(ColumnToFoundation, i, 0, 0, top));
                PlaySafeMoves();
                more = true;
                _leftOut |= !_takeBack; // the quick first pass cannot take it back
            }
        }
    }

    // ---- the search -------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // one long loop: compiled fully at once, not in tiers on the stack
    private Verdict Search()
    {
        PlaySafeMoves();
        PlayReversibleMoves();
        if (_onFoundations == Cards.Count) return Verdict.Won;
        if (SomeCardNeverTurnsUp()) return Verdict.Lost;
        _seen.Add(Hash());
        int depth = 0;
        _levelEnd[0] = Generate(0, NoPending);
        _levelNext[0] = 0;
        while (depth >= 0)
        {
            int next = _levelNext[depth];
            if (next == _levelEnd[depth])
            {
                depth--;
                if (depth >= 0) UndoTo(_levelMark[depth]);
                continue;
            }

            _levelNext[depth] = next + 1;
            _levelMark[depth] = _undoTop;
            int move = _moves[next];
            bool lift = KindOf(move) == ColumnToColumn && KOf(move) > _down[AOf(move)];
            Play(move);
            if (lift)
            {
                // the card the run was lifted off goes up with it (see ColumnMoveScore)
                int from = AOf(move);
                Play(Pack(ColumnToFoundation, from, 0, 0, _cards[(from * Cap) + _length[from] - 1]));
            }

            PlaySafeMoves();
            int pending = PendingAfter(move);
            if (pending != NoPending && pending != KingToEmpty && !StillOnTop(pending, CardOf(move)))
            {
                UndoTo(_levelMark[depth]); // the card went straight up again: the table is the one before, where every move was tried
                continue;
            }

            if (pending == NoPending) PlayReversibleMoves();
            if (_onFoundations == Cards.Count) return Verdict.Won;
            // a table that waits for a move is only a step on the way to the next one: it is not
            // remembered (the tables after the move it waits for are), which spares the table most of
            // its entries, as most moves lay a card from the stock
            if (pending == NoPending && !_seen.Add(Hash()))
            {
                UndoTo(_levelMark[depth]);
                continue;
            }

            if ((pending == NoPending && (++_positions >= _maxPositions || _seen.Full)) || ((++_steps & 4095) == 0 && OutOfTime()))
            {
                _stopped = true;
                return Verdict.Unknown;
            }

            depth++;
            if (depth == _levelEnd.Length)
            {
                Array.Resize(ref _levelEnd, depth * 2);
                Array.Resize(ref _levelNext, depth * 2);
                Array.Resize(ref _levelMark, depth * 2);
            }

            int startAt = _levelEnd[depth - 1];
            _levelNext[depth] = startAt;
            _levelEnd[depth] = Generate(startAt, pending);
        }

        return _stopped ? Verdict.Unknown : Verdict.Lost;
    }

    /// <summary>
    /// Whether some face-down card can never turn up, so the deal is lost. The card at the foot of
    /// what a column has shown must leave it for the card under it to turn: onto one of the two cards
    /// it fits, to its foundation once every lower card of its suit is up, or, a king, into a column
    /// some other column's emptying has left (and a column is emptied for the first time when its
    /// deepest card leaves it, by such a way out too). A card can go up only once it lies face up,
    /// has turned up, or is in the stock; it can take a card only once it lies face up in a column or
    /// has turned up there, or, from the stock or its foundation, once it can be laid on a column in
    /// turn. Starting from the face-down cards as they lie, each column is opened one card deeper
    /// while its foot card has such a way out among the cards turned up so far, until no column
    /// opens further: in any line of play the first card to turn up outside what this opens would
    /// need a way out that it does not have, so there is none, and a column left closed keeps its
    /// cards down for good. Asked once, at the start of the search.
    /// </summary>
    private bool SomeCardNeverTurnsUp()
    {
        Span<int> open = stackalloc int[Columns]; // index of the deepest card each column has shown so far
        for (int i = 0; i < Columns; i++) open[i] = _down[i];
        bool opened = true;
        while (opened)
        {
            opened = false;
            for (int i = 0; i < Columns; i++)
            {
                if (open[i] == 0 || !HasWayOut(_cards[(i * Cap) + open[i]], i, open)) continue;
                open[i]--;
                opened = true;
            }
        }

        for (int i = 0; i < Columns; i++)
        {
            if (open[i] != 0) return true;
        }

        return false;
    }

    private bool HasWayOut(int card, int column, ReadOnlySpan<int> open)
    {
        int suit = Cards.Suit(card), value = Cards.Value(card);
        bool up = true;
        for (int v = _foundation[suit] + 1; v < value && up; v++) up = OfUse(Cards.Id(suit, v), open);
        if (up) return true;
        if (value == 13)
        {
            for (int i = 0; i < Columns; i++)
            {
                if (i != column && CanBeEmptied(i, open)) return true;
            }

            return false;
        }

        return CanBeLaidOn(card, open);
    }

    /// <summary>
    /// Whether one of the two cards that <paramref name="card"/> fits could lie at the top of a
    /// column: it lies face up in one, or face down where its column has been opened to, or, in the
    /// stock or on its foundation, it could be laid on a column in turn (on a card it fits, a king
    /// into a column that has been opened to its deepest card).
    /// </summary>
    private bool CanBeLaidOn(int card, ReadOnlySpan<int> open)
    {
        int value = Cards.Value(card);
        if (value == 13)
        {
            for (int i = 0; i < Columns; i++)
            {
                if (open[i] == 0) return true;
            }

            return false;
        }

        bool red = Cards.IsRed(card);
        return CanLie(Cards.Id(red ? 0 : 1, value + 1), open) || CanLie(Cards.Id(red ? 3 : 2, value + 1), open);
    }

    private bool CanLie(int card, ReadOnlySpan<int> open)
    {
        if (InStock(card) || _foundation[Cards.Suit(card)] >= Cards.Value(card)) return CanBeLaidOn(card, open);
        int at = _where[card];
        return at % Cap >= open[at / Cap];
    }

    /// <summary>
    /// Whether the column could be emptied with the cards of use so far: it is empty, or it is
    /// open to its deepest card and that card has a way out (a king there is given one).
    /// </summary>
    private bool CanBeEmptied(int column, ReadOnlySpan<int> open)
    {
        if (_length[column] == 0) return true;
        if (open[column] != 0) return false;
        int card = _cards[column * Cap];
        return Cards.Value(card) == 13 || HasWayOut(card, column, open);
    }

    /// <summary>The card is in the stock, on its foundation, face up, or face down where its column has been opened to.</summary>
    private bool OfUse(int card, ReadOnlySpan<int> open)
    {
        if (InStock(card) || _foundation[Cards.Suit(card)] >= Cards.Value(card)) return true;
        int at = _where[card];
        return at % Cap >= open[at / Cap];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool StillOnTop(int pending, int card)
    {
        int column = pending >= FromFoundation ? pending - FromFoundation : pending;
        int length = _length[column];
        return length > 0 && _cards[(column * Cap) + length - 1] == card;
    }

    private bool OutOfTime() => _token.IsCancellationRequested || Stopwatch.GetTimestamp() > _deadline;

    private int _end;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Add(int move, int score)
    {
        if (_end == _moves.Length)
        {
            Array.Resize(ref _moves, _moves.Length * 2);
            Array.Resize(ref _scores, _scores.Length * 2);
        }

        // kept in order, best first (lists are short)
        int at = _end++;
        while (at > _startOfList && _scores[at - 1] < score)
        {
            _moves[at] = _moves[at - 1];
            _scores[at] = _scores[at - 1];
            at--;
        }

        _moves[at] = move;
        _scores[at] = score;
    }

    private int _startOfList;

    /// <summary>
    /// What must follow <paramref name="move"/> for it to have been worth playing, the rest of the
    /// line being the same. Every stock card can be laid at any time, and so can a card back from
    /// its foundation (it stays the top of its foundation until then), so laying one on a column
    /// only ever serves to lay something on it, or, for a card back from its foundation, to let the
    /// card under it on the foundation come back as well: the same line with the card kept back
    /// until just before the first of those is as good (the column's top it covers takes nothing
    /// meanwhile, a move of it elsewhere or to its foundation is made from the stock or the
    /// foundation instead, and a column moved with it moves without it). A line that never lays
    /// anything on the card, nor takes back the one under it, never
    /// needed to lay it at all. Likewise an empty column takes nothing but a king, so a move that
    /// empties one is kept back until just before a king goes into an empty column. Moving cards
    /// adds nothing safe to the foundations (no card turns up and no foundation rises), so the next
    /// move is the one that follows. A search that only ever plays that next move therefore misses
    /// no win: it returns the column whose top must take a card, <see cref="KingToEmpty"/>, or
    /// <see cref="NoPending"/> (<see cref="FromFoundation"/> plus the column for a card back from
    /// its foundation). Every move kept back this way waits for a move of its own: a move
    /// lays its cards either on one card or in an empty column, never both, so two such moves never
    /// wait for the same move and each can stand right before the one it waits for; only a card
    /// that comes back from under others on its foundation needs those others back first, so a card
    /// waiting for one lets them come back first, each waiting for the next.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int PendingAfter(int move)
    {
        switch (KindOf(move))
        {
            case StockToColumn:
                return ToOf(move);
            case FoundationToColumn:
                return FromFoundation + ToOf(move);
            case ColumnToColumn:
                return KOf(move) == 0 && _length[AOf(move)] == 0 ? KingToEmpty : NoPending;
            default:
                return NoPending;
        }
    }

    /// <summary>
    /// Writes the moves of the current position into the list from <paramref name="start"/>; returns
    /// its end. With something pending (<see cref="PendingAfter"/>), only the moves that serve it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Generate(int start, int pending)
    {
        _startOfList = start;
        _end = start;
        if (pending == KingToEmpty)
        {
            int empty = 0;
            while (empty < Columns && _length[empty] != 0) empty++;
            if (empty < Columns)
            {
                for (int suit = 0; suit < Cards.SuitCount; suit++) AddMovesOnto(Cards.Id(suit, 13), empty);
            }

            return _end;
        }

        if (pending != NoPending)
        {
            if (pending >= FromFoundation)
            {
                pending -= FromFoundation;
                AddTakeBacksOf(_cards[(pending * Cap) + _length[pending] - 1] - 1);
            }

            int top = _cards[(pending * Cap) + _length[pending] - 1];
            AddMovesOnto(_followers[top * 2], pending);
            AddMovesOnto(_followers[(top * 2) + 1], pending);
            if (_takeBack)
            {
                AddTakeBacksOver(_followers[top * 2]);
                AddTakeBacksOver(_followers[(top * 2) + 1]);
            }

            return _end;
        }

        int emptyColumn = -1;
        for (int i = 0; i < Columns; i++)
        {
            int length = _length[i];
            if (length == 0)
            {
                if (emptyColumn < 0) emptyColumn = i;
                continue;
            }

            int top = _cards[(i * Cap) + length - 1];
            if (_foundation[Cards.Suit(top)] == Cards.Value(top) - 1)
            {
                int down = _down[i];
                Add(Pack(ColumnToFoundation, i, 0, 0, top), length - 1 == down && down > 0 ? 90 + down : 50);
            }
        }

        for (int suit = 0; suit < Cards.SuitCount; suit++)
        {
            if (_foundation[suit] == 13) continue;
            int card = Cards.Id(suit, _foundation[suit] + 1);
            if (InStock(card)) Add(Pack(StockToFoundation, _slotOf[card], 0, 0, card), 55);
        }

        for (int j = 0; j < Columns; j++)
        {
            if (_length[j] == 0) continue;
            int top = _cards[(j * Cap) + _length[j] - 1];
            AddMovesOnto(_followers[top * 2], j);
            AddMovesOnto(_followers[(top * 2) + 1], j);
        }

        if (emptyColumn >= 0)
        {
            for (int suit = 0; suit < Cards.SuitCount; suit++) AddMovesOnto(Cards.Id(suit, 13), emptyColumn);
        }

        return _end;
    }

    /// <summary>The moves that lay <paramref name="card"/> on column <paramref name="to"/> (its top fits, or it is empty and the card a king).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddMovesOnto(int card, int to)
    {
        if (card < 0) return;
        if (InStock(card))
        {
            if (CanTakeACard(card, to, 0)) Add(Pack(StockToColumn, _slotOf[card], 0, to, card), 30);
            return;
        }

        if (InColumn(card, out int from, out int k))
        {
            int score = ColumnMoveScore(card, from, k, to, _length[to] == 0);
            if (score >= 0) Add(Pack(ColumnToColumn, from, k, to, card), score);
            return;
        }

        int suit = Cards.Suit(card);
        if (_foundation[suit] == Cards.Value(card) && _foundation[suit] >= 2 && WorthTakingBack(suit))
        {
            if (!_takeBack) _leftOut = true;
            else if (!NothingLeftToLayOn(card) && TakenBackCanServe(card, to)) Add(Pack(FoundationToColumn, suit, 0, to, card), 1);
        }
    }

    /// <summary>
    /// The order in which the search tries the move of the face-up run from index
    /// <paramref name="k"/> of column <paramref name="from"/> onto column <paramref name="to"/>
    /// (empty or not, as <paramref name="toEmpty"/> says), or −1 when it does not try it.
    /// </summary>
    /// <remarks>
    /// A run lifted off a face-up card U (rather than the whole face-up part of its column, which
    /// turns a card or empties the column) is lifted only when U's foundation takes U, and U goes up
    /// with the lifting. A line that lifts run R off U and does anything else with U first is as
    /// good with R left where it was until then: U's moves (its run to another card or into an empty
    /// column) take R along, and R is lifted off U in its new place when it is needed; R's own moves
    /// and the cards laid on it are made with R on U; and the card R went onto, U's twin V (the only
    /// other card R fits), stays free meanwhile. So the lifting can stand right before U's first
    /// use, and U can only go up or take a card, R or R's twin T. T is never needed there: laying T
    /// on V instead, from wherever it comes, gives the same table save that the piles on U and V
    /// change places. The line that does so plays each later move of the other on the same cards
    /// (the cards of each pile lie on each other alike, and U and V take the same cards) until one
    /// pile leaves the card it lies on: if R's leaves, the other pile is lifted off V onto U (T fits
    /// U), if T's leaves, R's pile is lifted off U onto V, and the tables are the same again, the
    /// lifting standing right before the free card's own first use. Every card goes up in the end,
    /// so that first use is going up.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int ColumnMoveScore(int card, int from, int k, int to, bool toEmpty)
    {
        // one empty column stands for all of them, and a king that is the whole column gains
        // nothing by moving to another
        if (from == to || (k == 0 && toEmpty)) return -1;
        int down = _down[from];
        if (k == down && down > 0) return 80 + down; // turns a card up
        if (k == 0) return KingCanCome() ? 40 : -1; // empties the column
        int under = _cards[(from * Cap) + k - 1]; // a run lifted off a face-up card: only to send that card up
        return _foundation[Cards.Suit(under)] == Cards.Value(under) - 1 ? 60 : -1;
    }

    /// <summary>The other suit of the same colour.</summary>
    private static int TwinSuit(int suit) => suit switch { 0 => 3, 3 => 0, 1 => 2, _ => 1 };

    /// <summary>
    /// Whether a card laid on column <paramref name="to"/> could take a card at once (see
    /// <see cref="PendingAfter"/>): one of the cards that fit on it lies face up in another column,
    /// comes back from its foundation, or is in the stock and could take a card in turn. Moves to the
    /// foundations do not make such a card appear, so a false answer means the laying leads nowhere.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CanTakeACard(int card, int to, int depth)
    {
        for (int i = 0; i < 2; i++)
        {
            int follower = _followers[(card * 2) + i];
            if (follower >= 0 && FollowerCanCome(follower, to, depth)) return true;
        }

        return false;
    }

    /// <summary>
    /// Whether the search would lay <paramref name="follower"/> on a card just laid on column
    /// <paramref name="to"/>: from a column, by a move it tries; from the stock, when it could take
    /// a card in turn; back from its foundation, or after the cards over it there, when that card
    /// would not go straight back up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool FollowerCanCome(int follower, int to, int depth)
    {
        if (InColumn(follower, out int from, out int k)) return ColumnMoveScore(follower, from, k, to, toEmpty: false) >= 0;
        if (InStock(follower)) return depth >= 3 || CanTakeACard(follower, to, depth + 1);
        int suit = Cards.Suit(follower);
        int top = _foundation[suit];
        if (Cards.Value(follower) < 2 || top < Cards.Value(follower)) return false; // face down
        if (!_takeBack)
        {
            _leftOut = true;
            return false;
        }

        return !NothingLeftToLayOn(Cards.Id(suit, top));
    }

    /// <summary>
    /// Whether a card taken back from its foundation onto column <paramref name="to"/> could be
    /// served next (see <see cref="PendingAfter"/>): a card laid on it, or the card under it on the
    /// foundation back onto a column.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TakenBackCanServe(int card, int to)
    {
        if (CanTakeACard(card, to, 1)) return true;
        if (Cards.Value(card) < 3) return false;
        int under = card - 1;
        if (NothingLeftToLayOn(under)) return false;
        for (int j = 0; j < Columns; j++)
        {
            int length = _length[j];
            if (length > 0 && Cards.Fits(under, _cards[(j * Cap) + length - 1])) return true;
        }

        return false;
    }

    /// <summary>Whether a king could go into a column about to be emptied (see <see cref="PendingAfter"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool KingCanCome()
    {
        for (int suit = 0; suit < Cards.SuitCount; suit++)
        {
            int king = Cards.Id(suit, 13);
            if (InStock(king) || (InColumn(king, out _, out int k) && k > 0)) return true;
            if (OnTopOfFoundation(king))
            {
                if (_takeBack) return true;
                _leftOut = true;
            }
        }

        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool OnTopOfFoundation(int card)
    {
        int suit = Cards.Suit(card);
        return _foundation[suit] == Cards.Value(card) && _foundation[suit] >= 2 && WorthTakingBack(suit);
    }

    /// <summary>
    /// When <paramref name="card"/> lies on its foundation under others, the moves that take the top
    /// of that foundation back onto a column: the first of the cards that must come back before it
    /// can be laid on the card waiting for one. (That the waiting card lets them come first is what
    /// keeps the two kinds of waiting apart: each move that comes back waits for the next.)
    /// </summary>
    private void AddTakeBacksOver(int card)
    {
        if (card < 0) return;
        int suit = Cards.Suit(card);
        int value = _foundation[suit];
        if (Cards.Value(card) < 2 || value <= Cards.Value(card)) return;
        int top = Cards.Id(suit, value);
        if (NothingLeftToLayOn(top)) return;
        int emptyColumn = -1;
        for (int j = 0; j < Columns; j++)
        {
            int length = _length[j];
            if (length == 0)
            {
                if (emptyColumn < 0) emptyColumn = j;
            }
            else if (Cards.Fits(top, _cards[(j * Cap) + length - 1]) && TakenBackCanServe(top, j))
            {
                Add(Pack(FoundationToColumn, suit, 0, j, top), 1);
            }
        }

        if (value == 13 && emptyColumn >= 0 && TakenBackCanServe(top, emptyColumn)) Add(Pack(FoundationToColumn, suit, 0, emptyColumn, top), 1);
    }

    /// <summary>The moves that take <paramref name="card"/> (never a king) back from the top of its foundation onto a column.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddTakeBacksOf(int card)
    {
        int suit = Cards.Suit(card);
        int value = Cards.Value(card);
        if (_foundation[suit] != value || value < 2 || !WorthTakingBack(suit) || NothingLeftToLayOn(card)) return;
        for (int j = 0; j < Columns; j++)
        {
            int length = _length[j];
            if (length > 0 && Cards.Fits(card, _cards[(j * Cap) + length - 1]) && TakenBackCanServe(card, j)) Add(Pack(FoundationToColumn, suit, 0, j, card), 1);
        }
    }

    /// <summary>
    /// A card taken back from a foundation only helps when something is laid on it in the end, or on
    /// a card of its suit that comes back after it: a card that is not on the foundations now and
    /// lower. With two or more such values of a suit in reach, one of them has the colour that fits
    /// some card of the pattern; with only the value just under the top, its colour must alternate
    /// down to it (every card between would have to come down as well). Lowering a foundation opens
    /// nothing else.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool WorthTakingBack(int suit)
    {
        int value = _foundation[suit];
        bool red = suit is 1 or 2;
        for (int other = 0; other < Cards.SuitCount; other++)
        {
            int low = _foundation[other] + 1, high = value - 1;
            if (low > high) continue;
            if (high > low) return true; // both colours of the pattern are within reach
            bool sameColour = (other is 1 or 2) == red;
            if (((value - low) % 2 == 0) == sameColour) return true;
        }

        return false;
    }

    // ---- the line ---------------------------------------------------------------------------------

    /// <summary>The undo list, from the start, is the winning line; it is played out with the draws it needs.</summary>
    private List<PlayerMove> WriteLine(Position start)
    {
        var line = new List<PlayerMove>(_undoTop * 2);
        Position position = start.Clone();
        for (int i = 0; i < _undoTop; i++)
        {
            int record = _undo[i];
            int kind = KindOf(record);
            int card = CardOf(record);
            if (kind is StockToFoundation or StockToColumn)
            {
                for (int guard = 0; position.Waste != card && guard <= position.Stock.Count + 1; guard++) Append(line, position, PlayerMove.Draw);
            }

            Append(line, position, kind is ColumnToFoundation or StockToFoundation
                ? PlayerMove.ToFoundation(card)
                : PlayerMove.ToColumn(card, ToOf(record)));
        }

        return line;
    }

    private static void Append(List<PlayerMove> line, Position position, PlayerMove move)
    {
        if (!position.Apply(move)) throw new InvalidOperationException($"the search found a move the rules refuse: {move} in\n{position}");
        line.Add(move);
    }
}
