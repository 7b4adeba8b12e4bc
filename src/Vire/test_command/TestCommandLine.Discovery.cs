using System.Reflection;
using Vire.Platform.Logging;

namespace Quill.TestCommand;

public sealed partial class TestCommandLine
{
    private void InitAllCommandProcessors()
    {
        foreach (var type in module.GetTypes())
        {
            if (!type.IsClass)
            {
                continue;
            }

            var marks = type.GetCustomAttributes<TestCommandProcessorAttribute>(inherit: false).ToArray();
            if (!DetectProcessorAttributes(type, marks))
            {
                continue;
            }

            foreach (var mark in marks)
            {
                AddCommandProcessor(type, mark);
            }
        }
    }

    private bool DetectProcessorAttributes(Type type, TestCommandProcessorAttribute[] marks)
    {
        if (marks.Length == 0)
        {
            return false;
        }

        var name = type.Name;
        TestCommandLineUtils.StrsCache.Clear();
        var sawNameless = false;
        foreach (var mark in marks)
        {
            if (string.IsNullOrEmpty(mark.Nickname))
            {
                if (TestCommandLineUtils.IsKeyExist(type, name, true))
                {
                    Log.Error("【处理器】属性标记错误，重复添加空的TestCommandProcessorAttribute. tester name: " + type.FullName);
                    return false;
                }

                sawNameless = true;
            }
            else if (TestCommandLineUtils.IsKeyExist(type, mark.Nickname, true))
            {
                Log.Error("【处理器】属性标记错误，重复添加相同" + mark.Nickname + "的TestCommandProcessorAttribute. tester name: "
                    + type.FullName + ", Nickname: " + mark.Nickname);
                return false;
            }
        }

        if (!sawNameless && TestCommandLineUtils.IsKeyExist(type, name, true))
        {
            LogDuplicateProcessor(type);
            return false;
        }

        if (IsKeyExistInProcessorMapper(type, marks))
        {
            LogDuplicateProcessor(type);
            return false;
        }

        return true;
    }

    private bool IsKeyExistInProcessorMapper(Type type, TestCommandProcessorAttribute[] marks)
    {
        foreach (var mark in marks)
        {
            if (processorMapper.ContainsKey(KeyOf(type, mark)))
            {
                return true;
            }
        }

        return processorMapper.ContainsKey(type.Name);
    }

    private void AddCommandProcessor(Type type, TestCommandProcessorAttribute mark)
    {
        var name = type.Name;
        if (!processorMapper.ContainsKey(name))
        {
            var processor = new TestCommandProcessor();
            processor.InitAllCommandRunners(type);
            processorMapper[name] = processor;
        }

        // The acceptance check refused every class with a key that is mapped already, so the
        // nickname is free here.
        if (!string.IsNullOrEmpty(mark.Nickname) && mark.Nickname != name)
        {
            processorMapper[mark.Nickname] = processorMapper[name];
        }
    }

    private static string KeyOf(Type type, TestCommandProcessorAttribute mark) =>
        string.IsNullOrEmpty(mark.Nickname) ? type.Name : mark.Nickname;

    private static void LogDuplicateProcessor(Type type) =>
        Log.Error("【处理器】属性标记错误，重复添加TestCommandProcessorAttribute. tester name: " + type.FullName);
}
