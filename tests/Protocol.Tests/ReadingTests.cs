/*
 * Feeds hand-written wire bytes to XProtoParser and checks the resulting messages, and in several
 * tests the bytes they are written back as. In the hex strings a tag byte is the field number
 * times eight plus the wire type, so 08 is field 1 as a varint and 12 is field 2 with a length.
 * Theory cases pass a name that goes into the failure text, since a bare mismatch would not say
 * which input failed.
 */
using Com.Quibolet.Message;
using Google.Protobuf;

namespace Quiz.Protocol.Tests;

/// <summary>How bytes from a peer become messages: repeats, merges, both list forms, unknown fields, bad input.</summary>
public class ReadingTests
{
    [Fact]
    public void EveryMessageIsZeroBytesWhenFreshAndZeroBytesReadAsFresh()
    {
        // Going through the schema list means a message added to the schema is covered without a
        // change here.
        foreach (var descriptor in XProtoSchema.Messages)
        {
            var fresh = (IMessage)Activator.CreateInstance(descriptor.ClrType)!;
            Assert.Empty(fresh.ToByteArray());
            Assert.True(fresh.Equals(XProtoParser.Parse(descriptor, [])), descriptor.Name);
        }
    }

    /// <summary>
    /// Field 30 has a two-byte tag: F2 01 opens a packed run with a length, F0 01 a single value.
    /// The last case reads 5, then the run 1, 2, then 3.
    /// </summary>
    [Theory]
    [InlineData("packed", "F2 01 02 01 02", new uint[] { 1, 2 })]
    [InlineData("unpacked", "F0 01 01 F0 01 02", new uint[] { 1, 2 })]
    [InlineData("both forms append in order", "F0 01 05 F2 01 02 01 02 F0 01 03", new uint[] { 5, 1, 2, 3 })]
    public void RankCountAcceptsPackedAndUnpacked(string name, string hex, uint[] expected)
    {
        var info = XProtoParser.Parse<RoleGameInfo>(Hex.Bytes(hex));
        Assert.True(expected.SequenceEqual(info.RankCount), $"{name}: got [{string.Join(",", info.RankCount)}]");
    }

    [Fact]
    public void CollectedCategoriesAcceptUnpackedAndKeepUnnamedNumbers()
    {
        // Field 2 arrives as a single 1 and then as a packed run of 7 and 8. It is written back as
        // one packed run, whichever form was read.
        var side = XProtoParser.Parse<GameClassicItemInfo>(Hex.Bytes("10 01 12 02 07 08"));

        Assert.Equal([EGameType.QuestionTypeEntertainment, EGameType.QuestionTypeCrown, (EGameType)8], side.CollectQuestionTypes);
        Assert.Equal("12 03 01 07 08", Hex.Of(side.ToByteArray()));
    }

    [Theory]
    [InlineData("later entry of a key wins", "52 04 08 01 10 05 52 04 08 01 10 09", 1u, 9)]
    [InlineData("missing key counts as 0", "52 02 10 05", 0u, 5)]
    [InlineData("missing value counts as 0", "52 02 08 03", 3u, 0)]
    public void MapRecordsSetTheirKey(string name, string hex, uint key, int value)
    {
        var info = XProtoParser.Parse<RoleGameInfo>(Hex.Bytes(hex));
        Assert.True(info.GameData.Count == 1 && info.GameData.TryGetValue(key, out var got) && got == value, $"{name}: got {info}");
    }

    [Fact]
    public void RepeatedScalarTakesTheLaterValueAndSplitSubMessagesMerge()
    {
        // Error arrives as 1 and then 2, and the later one stays. Life arrives as two records, one
        // with field 2 and one with field 4, and the result holds both.
        var header = XProtoParser.Parse<MessageHeaderResponse>(Hex.Bytes("08 01 12 01 61 08 02"));
        var currency = XProtoParser.Parse<CurrencyInfo>(Hex.Bytes("1A 02 10 05 1A 02 20 01"));

        Assert.Equal(2, header.Error);
        Assert.Equal("a", header.Name);
        Assert.Equal(new LifeInfo { MaxLife = 5, OverflowLife = 1 }, currency.Life);
    }

    [Theory]
    [InlineData("undeclared varint between fields", "08 01 38 07 12 01 61", "08 01 12 01 61")]
    [InlineData("declared number with another wire type", "0A 01 61 12 01 62", "12 01 62")]
    [InlineData("undeclared length-delimited and fixed fields", "7A 02 01 02 08 03 45 01 02 03 04", "08 03")]
    public void UnknownRecordsAreDroppedForGood(string name, string input, string written)
    {
        // The second case sends field 1, a number, as a length-delimited string: the wire type
        // does not fit, so the record is treated as unknown and Error stays unset.
        var header = XProtoParser.Parse<MessageHeaderResponse>(Hex.Bytes(input));
        var clean = XProtoParser.Parse<MessageHeaderResponse>(Hex.Bytes(written));

        Assert.True(written == Hex.Of(header.ToByteArray()), $"{name}: wrote {Hex.Of(header.ToByteArray())}");
        Assert.Equal(clean, header);
        Assert.Equal(clean.GetHashCode(), header.GetHashCode());
    }

    [Fact]
    public void UnknownFieldsAreDroppedInNestedMessagesAndOnEveryParsePath()
    {
        // A LifeInfo inside a CurrencyInfo carrying field 7, which LifeInfo does not declare.
        var bytes = Hex.Bytes("1A 04 10 05 38 07");
        // The generated parsers keep unknown fields by default, so each way into parsing is
        // checked separately.
        var expected = new CurrencyInfo { Life = new LifeInfo { MaxLife = 5 } };
        var call = XRpcNames.FindCall("GoldBankAward")!;
        var reply = Hex.Bytes("0A 04 1A 02 38 07");

        Assert.Equal(expected, XProtoParser.Parse<CurrencyInfo>(bytes));
        Assert.Equal(expected, XProtoParser.Parse(typeof(CurrencyInfo), bytes));
        Assert.Equal(expected, XProtoParser.For<CurrencyInfo>().ParseFrom(bytes));
        // The inner record loses its two unknown bytes but stays present at length 0, and the
        // outer length shrinks from 4 to 2.
        Assert.Equal("0A 02 1A 00", Hex.Of(call.ParseResponse(reply).ToByteArray()));
        Assert.Equal(new AgreeChallengeResponse(), XRpcNames.FindCall("AgreeChallenge")!.ParseResponse(Hex.Bytes("08 01 12 01 61")));
    }

    [Theory]
    [InlineData("length beyond the end", "0A 05 61")]
    [InlineData("truncated varint", "08 FF")]
    [InlineData("varint longer than ten bytes", "08 FF FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("field number 0", "00 01")]
    [InlineData("truncated nested record", "1A 04 10 05")]
    public void MalformedInputFailsWithAParseError(string name, string hex)
    {
        // The exception is recorded rather than asserted directly so that the message can name the
        // case, also when nothing was thrown.
        var error = Record.Exception(() => XProtoParser.Parse<CurrencyInfo>(Hex.Bytes(hex)));
        Assert.True(error is InvalidProtocolBufferException, $"{name}: got {error?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void ParsingAsAClassOutsideTheSchemaIsRefused()
    {
        var error = Assert.Throws<ArgumentException>(() => XProtoParser.Parse(typeof(string), []));
        Assert.Contains("System.String", error.Message);
    }
}
