using System.Numerics;

namespace solitaire;

/// <summary>
/// Where everything lies on the table, in world units around the camera's starting position
/// (0, 0, −10), for a designed view of half-height 5 and a table 6 units wide. Foundations run along
/// the top left, the stock sits top right with its waste card beside it, and the seven columns fan
/// downwards below.
/// </summary>
public static class TableLayout
{
    public static readonly Vector2 CardSize = new(0.76f, 1.06f);

    /// <summary>The width the screen must show: the table and a small margin.</summary>
    public const float ReferenceWidth = 6f;

    public const float ColumnPitch = 0.84f;
    public const float TopRowY = 4.35f;
    public const float ColumnsY = 3.0f;
    public const float DealOffsetY = 0.25f;

    public static readonly Vector3 CameraStart = new(0f, 0f, -10f);

    /// <summary>
    /// In a landscape window the lowest height kept above the bottom bar: the columns get about four
    /// card heights below their slots, a dealt column and a run of six cards at the designed spacing;
    /// longer columns squeeze. The less room, the larger the cards.
    /// </summary>
    public const float LandscapeLowestY = -1.9f;

    public static float ColumnX(int column) => (column - 3) * ColumnPitch;

    public static Vector3 ColumnSlot(int column) => new(ColumnX(column), ColumnsY, 0f);

    public static Vector3 FoundationSlot(int foundation) => new(ColumnX(foundation), TopRowY, 0f);

    /// <summary>The stock button, above the last column; the waste card shows 0.75 to its left.</summary>
    public static Vector3 Stock => new(ColumnX(6) + 0.04f, TopRowY, 0f);
}
