namespace Hammerdown.Game.Scene;

/// <summary>
/// Cells of equal size in rows, filled left to right from the top, centred across the
/// parent: <c>element.At(grid.Cell(i))</c>. <paramref name="top"/> is the top edge of the
/// first row, measured like any y (from the parent's centre, y up).
/// </summary>
public readonly record struct Grid(int columns, float cellWidth, float cellHeight, float top, float gap = Theme.Gap)
{
    /// <summary>Two columns of cells, the commonest grid of the pages.</summary>
    public static Grid TwoColumns(float cellWidth, float cellHeight, float top, float gap = Theme.Gap)
        => new(2, cellWidth, cellHeight, top, gap);

    /// <summary>The centre of cell <paramref name="index"/>.</summary>
    public (float x, float y) Cell(int index)
    {
        int col = index % columns, row = index / columns;
        float x = (col - (columns - 1) / 2f) * (cellWidth + gap);
        float y = top - cellHeight / 2 - row * (cellHeight + gap);
        return (x, y);
    }

    /// <summary>The height that <paramref name="count"/> cells take, gaps between rows included.</summary>
    public float Height(int count)
    {
        int rows = (count + columns - 1) / columns;
        return rows == 0 ? 0 : rows * cellHeight + (rows - 1) * gap;
    }
}
