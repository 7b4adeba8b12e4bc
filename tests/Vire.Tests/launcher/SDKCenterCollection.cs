namespace Vire.Tests.launcher;

/// <summary>Tests that read or publish the process-wide <see cref="SDKCenter.instance"/>.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SDKCenterCollection
{
    public const string Name = "SDKCenter.instance";
}
