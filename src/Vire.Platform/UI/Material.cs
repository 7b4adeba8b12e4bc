using System.Numerics;

namespace Vire.Platform.UI;

/// <summary>A shader with named parameters; the player passes vector parameters on as uniforms.</summary>
public sealed class Material(string shader)
{
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    /// <summary>Name of the shader the player draws this material with.</summary>
    public string Shader { get; } = shader;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
}
