namespace Vire.Platform.App;

/// <summary>The layout of an engine project folder, for tools that run inside one.</summary>
public static class EngineProject
{
    /// <summary>The project's settings file, relative to the project folder; one "key: value" per line.</summary>
    public const string SettingsFile = "ProjectSettings/project.settings";
}
