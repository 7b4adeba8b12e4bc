namespace Vire.EndToEnd.Tests;

/// <summary>
/// Runs that show a window share the one virtual screen; they take turns, so that a scripted
/// click lands on the window of the run that sent it and a screenshot shows only its own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ScreenCollection
{
    public const string Name = "Screen";
}
