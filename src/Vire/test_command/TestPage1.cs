using Vire.Platform.Logging;

namespace Quill.TestCommand;

/// <summary>
/// The sample tester: "TP1 CT 5 hi" stores 5 and "hi" and logs them; "TP1 CT" logs every stored
/// value. Reachable as "TestPage1", "TP1" or "P1"; its runner as "CommandTest", "CT" or "OTHER".
/// </summary>
[TestCommandProcessor]
[TestCommandProcessor("TP1")]
[TestCommandProcessor("P1")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "The command line finds the runners by their attributes and calls them by reflection.")]
public class TestPage1
{
    private int testInt;
    private float testFloat;
    private ulong testUlong;
    private long testLong;
    private bool testBool;
    private string testString = string.Empty;

    /// <summary>The tester's name among <see cref="EProcessorKey"/>; not a processor key.</summary>
    public string ProcessorKey => EProcessorKey.testPage1.ToString();

    [TestCommandRunner(TestCommandLineParams.C_NICKNAME_CT)]
    [TestCommandRunner(TestCommandLineParams.C_NICKNAME_OTHER)]
    private void CommandTest(int testInt, string testString)
    {
        this.testInt = testInt;
        this.testString = testString;
        LogOneValue(nameof(testInt), testInt);
    }

    [TestCommandRunner(TestCommandLineParams.C_NICKNAME_CT)]
    private void CommandTest(float testFloat, string testString)
    {
        this.testFloat = testFloat;
        this.testString = testString;
        LogOneValue(nameof(testFloat), testFloat);
    }

    [TestCommandRunner]
    private void CommandTest(ulong testUlong, string testString)
    {
        this.testUlong = testUlong;
        this.testString = testString;
        LogOneValue(nameof(testUlong), testUlong);
    }

    [TestCommandRunner]
    private void CommandTest(long testLong, string testString)
    {
        this.testLong = testLong;
        this.testString = testString;
        LogOneValue(nameof(testLong), testLong);
    }

    [TestCommandRunner]
    private void CommandTest(bool testBool, string testString)
    {
        this.testBool = testBool;
        this.testString = testString;
        LogOneValue(nameof(testBool), testBool);
    }

    [TestCommandRunner]
    private void CommandTest(string testString)
    {
        this.testString = testString;
        Log.Info("TestPage1.CommandTest(), testString: " + TestCommandLineUtils.QuoteInput(testString));
    }

    [TestCommandRunner]
    [TestCommandRunner(TestCommandLineParams.C_NICKNAME_OTHER)]
    [TestCommandRunner(TestCommandLineParams.C_NICKNAME_CT)]
    private void CommandTest()
    {
        Log.Info("TestPage1.CommandTest(), "
            + Field(nameof(testInt), testInt)
            + Field(nameof(testFloat), testFloat)
            + Field(nameof(testUlong), testUlong)
            + Field(nameof(testLong), testLong)
            + Field(nameof(testBool), testBool)
            + "testString: " + TestCommandLineUtils.QuoteInput(testString));
    }

    private void LogOneValue(string fieldName, object value) =>
        Log.Info("TestPage1.CommandTest(), " + Field(fieldName, value) + "testString: " + TestCommandLineUtils.QuoteInput(testString));

    private static string Field(string fieldName, object value) => string.Format("{0}: {1}, ", fieldName, value);
}
