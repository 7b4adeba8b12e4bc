using Raylib_cs;
using Vire.Platform.Logging;

namespace Vire.Desktop.Rendering;

/// <summary>
/// Compiles the known shaders once and applies a material's vector parameters as uniforms of
/// the same name. A shader that is unknown or does not compile is reported once, and what uses
/// it is drawn in plain colour. Needs an open window; main thread only.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, Shader?> _shaders = new(StringComparer.Ordinal);
    private readonly Dictionary<(uint Shader, string Name), int> _locations = [];
    private readonly bool _useGlsl100 = Rlgl.GetVersion() == GlVersion.OpenGlEs20;

    /// <summary>
    /// The shader of <paramref name="material"/> with its vector parameters set, or null when it
    /// must be drawn without one.
    /// </summary>
    public Shader? Prepare(Vire.Platform.UI.Material material)
    {
        if (Get(material.Shader) is not { } shader)
        {
            return null;
        }

        foreach (var (name, value) in material.Vectors)
        {
            var location = Location(shader, name);
            if (location >= 0)
            {
                Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec4);
            }
        }

        return shader;
    }

    public void Dispose()
    {
        foreach (var shader in _shaders.Values.OfType<Shader>())
        {
            Raylib.UnloadShader(shader);
        }

        _shaders.Clear();
    }

    private Shader? Get(string name)
    {
        if (_shaders.TryGetValue(name, out var known))
        {
            return known;
        }

        var loaded = Compile(name);
        _shaders[name] = loaded;
        return loaded;
    }

    private Shader? Compile(string name)
    {
        if (!ShaderSources.Fragments.TryGetValue(name, out var sources))
        {
            Log.Warning($"Renderer: no shader named \"{name}\"; drawing its material in plain colour");
            return null;
        }

        var shader = _useGlsl100
            ? Raylib.LoadShaderFromMemory(ShaderSources.Vertex100, sources.Glsl100)
            : Raylib.LoadShaderFromMemory(ShaderSources.Vertex330, sources.Glsl330);

        // A shader that fails to build comes back as the library's default one.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"Renderer: shader \"{name}\" did not compile; drawing its material in plain colour");
            return null;
        }

        return shader;
    }

    private int Location(Shader shader, string name)
    {
        if (!_locations.TryGetValue((shader.Id, name), out var location))
        {
            location = Raylib.GetShaderLocation(shader, name);
            _locations[(shader.Id, name)] = location;
        }

        return location;
    }
}
