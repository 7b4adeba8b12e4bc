namespace Vire.Platform.Java;

/// <summary>
/// The player's own Java class. Its static field <see cref="CurrentActivityField"/> holds the
/// activity the player runs in, which Android libraries take as their first argument.
/// </summary>
public sealed class JavaPlayer : JavaClassDefinition
{
    public const string ClassName = "com.vire.player.PlayerActivity";
    public const string CurrentActivityField = "currentActivity";

    private JavaPlayer(Player player)
        : base(ClassName)
    {
        CurrentActivity = new Activity(player);
    }

    /// <summary>The activity object of the player.</summary>
    public JavaInstance CurrentActivity { get; }

    /// <summary>Makes <paramref name="player"/>'s activity the current one on <paramref name="runtime"/>.</summary>
    public static JavaPlayer Install(JavaRuntime runtime, Player player)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(player);
        var definition = new JavaPlayer(player);
        runtime.Register(definition);
        return definition;
    }

    public override object? GetStatic(string field) =>
        field == CurrentActivityField ? CurrentActivity : base.GetStatic(field);

    private sealed class Activity(Player player) : JavaInstance(JavaPlayer.ClassName)
    {
        public Player Player { get; } = player;

        public override object? Invoke(string method, object?[] args) => method switch
        {
            "getPackageName" => "com.vire.player",
            _ => throw NoSuchMethod(method),
        };
    }
}
