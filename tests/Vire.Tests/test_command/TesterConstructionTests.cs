/*
 * Checks that an exception thrown by a tester's constructor leaves the TestCommandLine constructor
 * as it is. The failing tester is emitted into an assembly in memory, so no other scan meets it.
 */
using System.Reflection;
using System.Reflection.Emit;
using Quill.TestCommand;

namespace Vire.Tests.test_command;

public sealed class TesterConstructionTests
{
    [Fact]
    public void A_tester_whose_constructor_fails_ends_the_scan_with_that_failure_unwrapped()
    {
        var module = ModuleWithFailingTester("tester constructor failure");

        // Assert.Throws accepts only this exact type, so a TargetInvocationException around the
        // failure would not pass.
        var error = Assert.Throws<InvalidOperationException>(() => new TestCommandLine(module));

        Assert.Equal("tester constructor failure", error.Message);
    }

    /// <summary>A module of one marked tester class whose public constructor throws.</summary>
    private static Assembly ModuleWithFailingTester(string message)
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("FailingTesters"), AssemblyBuilderAccess.Run);
        var type = assembly.DefineDynamicModule("FailingTesters").DefineType("FailingTester", TypeAttributes.Public | TypeAttributes.Class);
        var mark = typeof(TestCommandProcessorAttribute).GetConstructor([typeof(string)])!;
        // The mark is given a null name.
        type.SetCustomAttribute(new CustomAttributeBuilder(mark, [null]));
        var il = type.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes).GetILGenerator();
        // The constructor body is just load message, create exception, throw; it needs no return,
        // as the throw ends it.
        il.Emit(OpCodes.Ldstr, message);
        il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
        il.Emit(OpCodes.Throw);
        // The type must be completed before the assembly is handed to the scan.
        type.CreateType();
        return assembly;
    }
}
