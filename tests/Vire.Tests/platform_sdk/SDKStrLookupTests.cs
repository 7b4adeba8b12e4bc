/*
 * Pins the strings that Str() looks up for the SDK's language, type and region enums, and the
 * exception for a value its table lacks.
 */
using BriskKelvoSDK.Entity;

namespace Vire.Tests.platform_sdk;

public class SDKStrLookupTests
{
    [Theory]
    [InlineData(SDKLang.ZH_CN, "zh_CN")]
    [InlineData(SDKLang.EN, "en")]
    [InlineData(SDKLang.ES, "es")]
    public void Language_codes(SDKLang lang, string expected) => Assert.Equal(expected, lang.Str());

    [Theory]
    [InlineData(SDKType.None, "none")]
    [InlineData(SDKType.PcSDK, "pcsdk")]
    [InlineData(SDKType.SteamSDK, "steamsdk")]
    [InlineData(SDKType.WeGameSDK, "wegamesdk")]
    public void Sdk_type_names(SDKType type, string expected) => Assert.Equal(expected, type.Str());

    [Fact]
    public void Region_codes_and_the_public_table()
    {
        Assert.Equal("cn", SDKRegion.CN.Str());
        Assert.Equal("gl", SDKRegionExtensions.Str(SDKRegion.GL));
        // Keys are sorted by enum value before comparing, because a dictionary promises no key
        // order.
        Assert.Equal([SDKRegion.CN, SDKRegion.GL], SDKRegionExtensions.Dict.Keys.Order());
    }

    [Fact]
    public void A_value_outside_a_table_is_a_missing_key()
    {
        // A cast lets any number become an enum value, so an unlisted one such as 3 reaches the
        // lookup and must throw rather than yield a default string.
        Assert.Throws<KeyNotFoundException>(() => ((SDKLang)3).Str());
        Assert.Throws<KeyNotFoundException>(() => ((SDKType)(-1)).Str());
        Assert.Throws<KeyNotFoundException>(() => ((SDKRegion)2).Str());
    }
}
