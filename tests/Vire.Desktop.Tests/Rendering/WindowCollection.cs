namespace Vire.Desktop.Tests.Rendering;

/// <summary>
/// Tests that use the one window the graphics library allows, or the process-wide launcher,
/// run one at a time and share the window.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window and launcher";
}
