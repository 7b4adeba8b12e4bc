namespace Quill.TestCommand;

/// <summary>
/// Spare <see cref="Row"/> and <see cref="Line"/> records and the list nodes that hold them. The
/// pool grows to the largest command seen and never shrinks.
/// </summary>
public sealed class DataPool
{
    private readonly LinkedList<Row> rowNodeCache = new();
    private readonly LinkedList<Line> lineNodeCache = new();
    private readonly Queue<Row> rowCache = new();
    private readonly Queue<Line> lineCache = new();

    /// <summary>The oldest spare row, or a new one.</summary>
    public Row GetRow() => rowCache.TryDequeue(out var row) ? row : new Row();

    /// <summary>The oldest spare line, or a new one.</summary>
    public Line GetLine() => lineCache.TryDequeue(out var line) ? line : new Line();

    /// <summary>A spare node (or a new one) holding <paramref name="row"/>, in no list.</summary>
    public LinkedListNode<Row> GetRowNode(Row row) => TakeNode(rowNodeCache, row);

    /// <summary>A spare node (or a new one) holding <paramref name="line"/>, in no list.</summary>
    public LinkedListNode<Line> GetLineNode(Line line) => TakeNode(lineNodeCache, line);

    public void RecycleRowBackToCache(Row row)
    {
        row.Clear();
        rowCache.Enqueue(row);
    }

    public void RecycleLineBackToCache(Line line)
    {
        line.Clear();
        lineCache.Enqueue(line);
    }

    /// <summary>Takes <paramref name="node"/> out of <paramref name="list"/> and gives node and row back.</summary>
    public void RemoveRowNodeBackToCache(LinkedList<Row> list, LinkedListNode<Row> node)
    {
        var row = node.Value;
        node.Value = null!;
        RecycleRowBackToCache(row);
        list.Remove(node);
        rowNodeCache.AddLast(node);
    }

    /// <summary>Takes <paramref name="node"/> out of <paramref name="list"/> and gives node and line back.</summary>
    public void RemoveLineNodeBackToCache(LinkedList<Line> list, LinkedListNode<Line> node)
    {
        var line = node.Value;
        node.Value = null!;
        RecycleLineBackToCache(line);
        list.Remove(node);
        lineNodeCache.AddLast(node);
    }

    // A spare node holds nothing (null) until it is handed out again.
    private static LinkedListNode<T> TakeNode<T>(LinkedList<T> spares, T value)
    {
        var node = spares.First;
        if (node is null)
        {
            return new LinkedListNode<T>(value);
        }

        spares.Remove(node);
        node.Value = value;
        return node;
    }
}
