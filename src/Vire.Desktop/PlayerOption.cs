namespace Vire.Desktop;

/// <summary>
/// One command-line option: its name, the placeholder of its value (null for a switch), its help
/// line and what it does to the options. <paramref name="Apply"/> throws
/// <see cref="FormatException"/> with a readable message when the value is unusable.
/// </summary>
internal sealed record PlayerOption(string Name, string? ValueName, string Help, Action<PlayerOptions, string> Apply)
{
    public bool TakesValue => ValueName is not null;
}
