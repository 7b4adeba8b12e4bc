namespace Quill.TestCommand;

/// <summary>Names of the sample testers.</summary>
public enum EProcessorKey
{
    testPage1 = 0,
}
