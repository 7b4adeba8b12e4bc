using System.Reflection;
using System.Text;

namespace Quill.TestCommand;

/// <summary>One candidate overload of a command, with the values parsed for it so far.</summary>
public sealed class Row
{
    private object?[]? argValues;

    private MethodInfo? MethodInfo { get; set; }

    private ParameterInfo[]? ParameterInfos { get; set; }

    /// <summary>Sets the row to <paramref name="methodInfo"/> with a fresh, empty value array.</summary>
    public void Init(MethodInfo methodInfo)
    {
        MethodInfo = methodInfo;
        ParameterInfos = methodInfo.GetParameters();
        argValues = new object?[ParameterInfos.Length];
    }

    /// <summary>Parses the token for the parameter at <paramref name="argIndex"/>; false when the type refuses it.</summary>
    public bool Parse(int argIndex, string argInput)
    {
        var parameters = ParameterInfos ?? throw new InvalidOperationException("The row is not set to a method.");
        var value = DataParser.Parse(parameters[argIndex].ParameterType, argInput);
        argValues![argIndex] = value;
        return value is not null;
    }

    /// <summary>Calls the overload with the parsed values; a static one without the tester.</summary>
    public object? Invoke(object? tester)
    {
        var method = MethodInfo ?? throw new InvalidOperationException("The row is not set to a method.");
        return method.Invoke(method.IsStatic ? null : tester, BindingFlags.DoNotWrapExceptions, null, argValues, null);
    }

    /// <summary>The overload as "Name(Int32 a, String b)"; empty for a row without a method.</summary>
    public override string ToString()
    {
        if (MethodInfo is null)
        {
            return string.Empty;
        }

        var text = new StringBuilder(MethodInfo.Name).Append('(');
        var parameters = ParameterInfos ?? [];
        for (var i = 0; i < parameters.Length; i++)
        {
            if (i > 0)
            {
                text.Append(", ");
            }

            text.Append(parameters[i].ParameterType.Name).Append(' ').Append(parameters[i].Name);
        }

        return text.Append(')').ToString();
    }

    /// <summary>Forgets the method and values, so a spare row holds on to nothing.</summary>
    internal void Clear()
    {
        MethodInfo = null;
        ParameterInfos = null;
        argValues = null;
    }
}
