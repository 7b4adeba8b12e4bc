namespace Vire.Samples;

/// <summary>One bundle of the sample content: its assets (entry name and bytes), labels and whether the package carries it.</summary>
/// <param name="InPackage">True when the package ships the bundle; the server has every bundle either way.</param>
public sealed record SampleBundle(string Name, IReadOnlyList<string> Labels, bool InPackage, IReadOnlyList<(string Key, byte[] Data)> Assets);
