/*
 * Fixes how the header sign is computed and checked, what a new header info holds and which names
 * count as pushes. The sign is compared with a known MD5, and the later tests build on that value.
 */
using Com.Quibolet.Message;
using Google.Protobuf;

namespace Quiz.Protocol.Tests;

/// <summary>The header sign, push names and the header info that both ends build the same way.</summary>
public class HeaderTests
{
    private const string Salt = "123456789";

    [Fact]
    public void SignIsTheMd5OfSaltTokenSaltAndEmptyWithoutAToken()
    {
        // MD5 of "123456789Init123456789", worked out apart from this code.
        Assert.Equal("97F667CAEE05B4CA5B3CD422CFE58399", XMessageHeaders.Sign(Salt, XMessageHeaders.InitToken));
        Assert.Equal("", XMessageHeaders.Sign(Salt, ""));
        Assert.Equal("", XMessageHeaders.Sign(Salt, null));
    }

    /// <summary>
    /// The comparison respects letter case, so the lower-case sign fails. An empty token has an
    /// empty sign and therefore passes with one, while a null sign is refused.
    /// </summary>
    [Theory]
    [InlineData("Init", "97F667CAEE05B4CA5B3CD422CFE58399", true)]
    [InlineData("Init", "97f667caee05b4ca5b3cd422cfe58399", false)]
    [InlineData("Other", "97F667CAEE05B4CA5B3CD422CFE58399", false)]
    [InlineData("Init", "", false)]
    [InlineData("", "", true)]
    [InlineData("Init", null, false)]
    public void SignCheckAcceptsOnlyTheExactSign(string token, string? sign, bool valid)
    {
        Assert.Equal(valid, XMessageHeaders.IsValidSign(Salt, token, sign));
    }

    [Fact]
    public void HeaderInfoCarriesTokenDeviceVersionAndSignButNeverARequestId()
    {
        var info = XMessageHeaders.NewHeaderInfo(XMessageHeaders.InitToken, EDeviceType.Android, "0.8.1", Salt);

        Assert.Equal(new MessageHeaderInfo { UserToken = "Init", UserDevice = EDeviceType.Android, Version = "0.8.1", Sign = XMessageHeaders.Sign(Salt, "Init") }, info);
        // Hex.Of puts a blank between bytes, so the pair can match only on whole bytes.
        Assert.DoesNotContain("A2 06", Hex.Of(info.ToByteArray()));
    }

    [Theory]
    [InlineData("GameList", false)]
    [InlineData("#Push", true)]
    [InlineData("Game#List", true)]
    [InlineData("Push#", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void NameWithAHashAnywhereIsAPush(string? name, bool push)
    {
        Assert.Equal(push, XMessageHeaders.IsPush(name));
    }
}
