using Vire.Platform.Content;

namespace Vire.Platform.Rendering;

/// <summary>The player's rendering setup: the default configuration and one per quality level. Main thread only.</summary>
public sealed class GraphicsSettings
{
    private readonly Dictionary<int, RenderingConfiguration> _byQuality = [];

    /// <summary>The configuration used where a quality level sets none.</summary>
    public RenderingConfiguration? DefaultConfiguration { get; set; }

    /// <summary>The quality level in use.</summary>
    public int QualityLevel { get; set; }

    /// <summary>The configuration of the current quality level, or null.</summary>
    public RenderingConfiguration? QualityConfiguration
    {
        get => _byQuality.GetValueOrDefault(QualityLevel);
        set
        {
            if (value is null)
            {
                _byQuality.Remove(QualityLevel);
            }
            else
            {
                _byQuality[QualityLevel] = value;
            }
        }
    }

    /// <summary>What the renderer draws with: the quality level's configuration, else the default.</summary>
    public RenderingConfiguration? Active => QualityConfiguration ?? DefaultConfiguration;
}
