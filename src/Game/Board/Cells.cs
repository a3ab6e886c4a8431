namespace OrchardLink.Game.Board;

/// <summary>Shared boxes for small cell values, so writing a kind into a board never allocates.</summary>
internal static class Cells
{
    private static readonly object[] Boxes = MakeBoxes(256);

    public static object Box(int value) => (uint)value < (uint)Boxes.Length ? Boxes[value] : value;

    private static object[] MakeBoxes(int n)
    {
        var boxes = new object[n];
        for (int i = 0; i < n; i++) boxes[i] = i;
        return boxes;
    }
}
