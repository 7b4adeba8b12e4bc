using System.Numerics;
using Vire.Platform.Scenes;
using Vire.Platform.UI;

namespace Vire.UI;

/// <summary>Makes the loading bar's material flow by feeding it the time it has existed.</summary>
public sealed class LauncherLoadingBar : Component
{
    public const string FlowSpeedParameter = "_FlowSpeed";
    private const float FlowRate = -0.05f;

    public Material? material;
    private float _uvX;

    protected override void OnUpdate() => AdvanceFlow();

    private void AdvanceFlow()
    {
        if (material is null)
        {
            return;
        }

        _uvX += Loop.Time.DeltaTime;
        material.SetVector(FlowSpeedParameter, new Vector4(_uvX * FlowRate, 0, 0, 0));
    }
}
