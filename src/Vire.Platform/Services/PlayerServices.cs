using System.Runtime.CompilerServices;

namespace Vire.Platform.Services;

/// <summary>
/// One instance of a service stand-in per player, made on first use, so that tests running
/// side by side with players of their own never see each other's calls.
/// </summary>
internal static class PlayerServices<T>
    where T : class, new()
{
    private static readonly ConditionalWeakTable<Player, T> Instances = [];

    public static T Of(Player player) => Instances.GetValue(player, static _ => new T());
}
