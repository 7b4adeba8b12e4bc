namespace Quill.TestCommand;

/// <summary>Runner nicknames used by the sample tester.</summary>
public static class TestCommandLineParams
{
    public const string C_NICKNAME_CT = "CT";

    public const string C_NICKNAME_OTHER = "OTHER";
}
