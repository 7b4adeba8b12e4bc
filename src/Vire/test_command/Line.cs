namespace Quill.TestCommand;

/// <summary>One argument token of a command; parsing it prunes the candidates that refuse it.</summary>
public sealed class Line
{
    private MethodInvoker? Owner { get; set; }

    private string? ArgInput { get; set; }

    private int ArgIndex { get; set; }

    private LinkedList<Row>? Rows { get; set; }

    /// <summary>Sets the line to token <paramref name="argIndex"/> of a command; <paramref name="rows"/> is the owner's own list.</summary>
    public void Init(MethodInvoker owner, string argInput, int argIndex, LinkedList<Row> rows)
    {
        Owner = owner;
        ArgInput = argInput;
        ArgIndex = argIndex;
        Rows = rows;
    }

    /// <summary>Parses the token for every remaining candidate and drops those that refuse it.</summary>
    public void Parse()
    {
        if (Owner is null || Rows is null || ArgInput is null)
        {
            throw new InvalidOperationException("The line is not set to a command.");
        }

        var node = Rows.First;
        while (node is not null)
        {
            var next = node.Next;
            if (!node.Value.Parse(ArgIndex, ArgInput))
            {
                Owner.DataPool.RemoveRowNodeBackToCache(Rows, node);
            }

            node = next;
        }
    }

    /// <summary>Forgets the command, so a spare line holds on to nothing.</summary>
    internal void Clear()
    {
        Owner = null;
        ArgInput = null;
        ArgIndex = 0;
        Rows = null;
    }
}
