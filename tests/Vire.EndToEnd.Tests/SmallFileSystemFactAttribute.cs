namespace Vire.EndToEnd.Tests;

/// <summary>A test that mounts a small in-memory file system; skipped, with the reason shown, where the machine does not allow that.</summary>
public sealed class SmallFileSystemFactAttribute : FactAttribute
{
    public SmallFileSystemFactAttribute()
    {
        if (SmallFileSystem.WhyNot is { } reason)
        {
            Skip = reason;
        }
    }
}
