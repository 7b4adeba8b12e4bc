using BriskKelvoSDK.Windows;

namespace Vire.Tests.platform_sdk;

public sealed class DesktopPluginInfoTests
{
    [Theory]
    [InlineData("", "", "")]
    [InlineData(null, "/data/app", "")]
    [InlineData("/opt/kelvo", null, "/opt/kelvo")]
    [InlineData("C:/plugins/kelvo", "/data/app", "C:/plugins/kelvo")]
    public void Derived_paths_come_from_the_root_alone(string? root, string? persistent, string prefix)
    {
        var info = new LocalInfo { pluginRootPath = root, persistentPath = persistent };

        Assert.Equal(
            [prefix + "/package.json", prefix + "/Plugins/Android", prefix + "/Plugins/Windows", prefix + "/Plugins/Windows/package.json"],
            [info.pluginPackagePath, info.pluginAndroidRootPath, info.pluginWindowsRootPath, info.sdkPackagePath]);
    }

    [Fact]
    public void Derived_paths_follow_a_root_changed_after_construction()
    {
        var info = new LocalInfo();
        _ = info.pluginPackagePath;

        info.pluginRootPath = "/a";

        Assert.Equal("/a/package.json", info.pluginPackagePath);
    }

    [Fact]
    public void Local_info_prints_both_fields_then_the_derived_paths()
    {
        var info = new LocalInfo { persistentPath = null, pluginRootPath = "/p \"q\"" };

        Assert.Equal(
            "{\"persistentPath\":null,\"pluginRootPath\":\"/p \\\"q\\\"\",\"pluginPackagePath\":\"/p \\\"q\\\"/package.json\","
            + "\"pluginAndroidRootPath\":\"/p \\\"q\\\"/Plugins/Android\",\"pluginWindowsRootPath\":\"/p \\\"q\\\"/Plugins/Windows\","
            + "\"sdkPackagePath\":\"/p \\\"q\\\"/Plugins/Windows/package.json\"}",
            info.ToString());
    }

    [Fact]
    public void New_manifests_print_their_members_in_order_as_empty_texts()
    {
        Assert.Equal(
            "{\"name\":\"\",\"displayName\":\"\",\"version\":\"\",\"kelvo\":\"\",\"pcsdkVersion\":\"\",\"androidVersion\":\"\"}",
            new PluginInfo().ToString());
        Assert.Equal("{\"version\":\"\"}", new SDKInfo().ToString());
    }

    [Fact]
    public void Manifest_values_print_unescaped_beyond_what_json_needs()
    {
        var plugin = new PluginInfo { name = "kelvo-pc", displayName = "凯尔沃", version = "1.2.0", kelvo = null };

        Assert.Equal(
            "{\"name\":\"kelvo-pc\",\"displayName\":\"凯尔沃\",\"version\":\"1.2.0\",\"kelvo\":null,\"pcsdkVersion\":\"\",\"androidVersion\":\"\"}",
            plugin.ToString());
    }
}
