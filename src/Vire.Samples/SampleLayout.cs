namespace Vire.Samples;

/// <summary>Where a sample build put its two folders.</summary>
/// <param name="PackageDirectory">The package data folder to run the player against.</param>
/// <param name="ServerRoot">The content server root to serve.</param>
public sealed record SampleLayout(string PackageDirectory, string ServerRoot);
