using System.Reflection;
using Vire.Platform.Logging;

namespace Quill.TestCommand;

public sealed partial class TestCommandProcessor
{
    private const BindingFlags DeclaredMethods =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Registers the marked methods that <paramref name="testerType"/> itself declares, then makes
    /// the tester instance. A tester class without a public parameterless constructor throws here.
    /// </summary>
    internal void InitAllCommandRunners(Type testerType)
    {
        foreach (var method in testerType.GetMethods(DeclaredMethods))
        {
            var marks = method.GetCustomAttributes<TestCommandRunnerAttribute>(inherit: false).ToArray();
            if (!DetectRunnerAttributes(method, marks))
            {
                continue;
            }

            foreach (var mark in marks)
            {
                AddCommandRunner(method, mark);
            }
        }

        // A constructor's own failure reaches the caller as itself, as a tester method's does.
        testerInst = Activator.CreateInstance(testerType, BindingFlags.Public | BindingFlags.Instance | BindingFlags.CreateInstance | BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    private bool DetectRunnerAttributes(MethodInfo method, TestCommandRunnerAttribute[] marks)
    {
        if (marks.Length == 0)
        {
            return false;
        }

        var name = method.Name;
        TestCommandLineUtils.StrsCache.Clear();
        var sawNameless = false;
        foreach (var mark in marks)
        {
            if (string.IsNullOrEmpty(mark.Nickname))
            {
                if (TestCommandLineUtils.IsKeyExist(method, name))
                {
                    Log.Error("【命令行】属性标记错误，重复添加空Nickname的TestCommandRunnerAttribute. method name: " + name);
                    return false;
                }

                sawNameless = true;
            }
            else if (TestCommandLineUtils.IsKeyExist(method, mark.Nickname))
            {
                Log.Error("【命令行】属性标记错误，重复添加相同的TestCommandRunnerAttribute. method name: " + name + ", Nickname: " + mark.Nickname);
                return false;
            }
        }

        if (!sawNameless && TestCommandLineUtils.IsKeyExist(method, name))
        {
            Log.Warning(DuplicateRunnerLine(name));
            return false;
        }

        if (IsKeyExistInRunnerMapper(method, marks))
        {
            Log.Error(DuplicateRunnerLine(name));
            return false;
        }

        return true;
    }

    private bool IsKeyExistInRunnerMapper(MethodInfo method, TestCommandRunnerAttribute[] marks)
    {
        var name = method.Name;

        // The method's own name must not lead to another method's runner, whatever the marks
        // say: the overload would be filed under that other name.
        if (IsMappedToOtherRunner(name, name))
        {
            return true;
        }

        foreach (var mark in marks)
        {
            var key = string.IsNullOrEmpty(mark.Nickname) ? name : mark.Nickname;
            if (!runnerMapper.ContainsKey(key))
            {
                // Later marks are settled one by one when they are added.
                return false;
            }

            if (IsMappedToOtherRunner(key, name))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsMappedToOtherRunner(string key, string methodName) =>
        runnerMapper.TryGetValue(key, out var runner) && runner.MethodName != methodName;

    private void AddCommandRunner(MethodInfo method, TestCommandRunnerAttribute mark)
    {
        var name = method.Name;
        if (!runnerMapper.TryGetValue(name, out var runner))
        {
            runner = new TestCommandRunner(name);
            runnerMapper[name] = runner;
        }

        if (!string.IsNullOrEmpty(mark.Nickname) && mark.Nickname != name)
        {
            if (!runnerMapper.TryGetValue(mark.Nickname, out var mapped))
            {
                runnerMapper[mark.Nickname] = runner;
            }
            else if (!ReferenceEquals(mapped, runner))
            {
                Log.Error("添加关键字隐射失败，当前关键字已有的TestCommandRunner与其函数名所指向的TestCommandRunner并非同一个。");
            }
        }

        runner.AddMethodInfo(method);
    }

    private static string DuplicateRunnerLine(string methodName) =>
        "【命令行】属性标记错误，重复添加相同的TestCommandRunnerAttribute. method name: " + methodName;
}
