using System.Collections;
using System.Reflection;
using Quill.TestCommand;
using MethodInvoker = Quill.TestCommand.MethodInvoker;

namespace Vire.Benchmarks;

/// <summary>
/// Every Row, Line and list node an invoker holds, in use or spare, by identity. The product
/// exposes no counters, so this reads the private lists of the invoker and its pool; a census
/// taken later that holds the very same objects proves nothing new was made in between.
/// </summary>
public sealed class PoolCensus
{
    private readonly HashSet<object> _records = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> _nodes = new(ReferenceEqualityComparer.Instance);

    public PoolCensus(MethodInvoker invoker)
    {
        AddList(Field(invoker, "rows"));
        AddList(Field(invoker, "lines"));
        AddList(Field(invoker.DataPool, "rowNodeCache"));
        AddList(Field(invoker.DataPool, "lineNodeCache"));
        AddRecords((IEnumerable)Field(invoker.DataPool, "rowCache"));
        AddRecords((IEnumerable)Field(invoker.DataPool, "lineCache"));
    }

    public int Records => _records.Count;

    public int Nodes => _nodes.Count;

    public bool SameObjectsAs(PoolCensus other) => _records.SetEquals(other._records) && _nodes.SetEquals(other._nodes);

    public override string ToString() => $"{_records.Count(r => r is Row)} rows, {_records.Count(r => r is Line)} lines, {Nodes} list nodes";

    private static object Field(object owner, string name) =>
        owner.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(owner)
        ?? throw new InvalidOperationException($"{owner.GetType().Name}.{name} is not there.");

    private void AddList(object list)
    {
        // LinkedList<T>.First and LinkedListNode<T>.Next, read without knowing T.
        var node = list.GetType().GetProperty("First")!.GetValue(list);
        while (node is not null)
        {
            _nodes.Add(node);
            if (node.GetType().GetProperty("Value")!.GetValue(node) is { } record)
            {
                _records.Add(record);
            }

            node = node.GetType().GetProperty("Next")!.GetValue(node);
        }
    }

    private void AddRecords(IEnumerable queue)
    {
        foreach (var record in queue)
        {
            _records.Add(record);
        }
    }
}
