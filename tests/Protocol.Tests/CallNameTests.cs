/*
 * Checks the table that links a call name to its request and response types, in both directions.
 * SchemaTests supplies the expected names, and Pairs finds the matching classes by reflection, so
 * the table is compared with the types themselves.
 */
using Com.Quibolet.Message;

namespace Quiz.Protocol.Tests;

/// <summary>The call name of every request type and the response type that answers it.</summary>
public class CallNameTests
{
    public static TheoryData<Type, string, Type> Pairs
    {
        // Types are looked up by name: "GameList" would give GameListRequest and GameListResponse.
        // ServerList is appended because the schema's list of names lacks it.
        get
        {
            var data = new TheoryData<Type, string, Type>();
            foreach (var name in SchemaTests.CallRequestNames.Append("ServerList"))
            {
                var request = typeof(XRpcNames).Assembly.GetType("Com.Quibolet.Message." + name + "Request")!;
                var response = typeof(XRpcNames).Assembly.GetType("Com.Quibolet.Message." + name + "Response")!;
                data.Add(request, name, response);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void RequestNamesItsCallAndItsResponse(Type request, string name, Type response)
    {
        Assert.Equal(name, XRpcNames.GetNetName(request));
        Assert.Equal(response, XRpcNames.GetResponseType(request));

        var call = XRpcNames.FindCall(name)!;
        Assert.Equal(request, call.RequestType);
        Assert.Equal(response, call.ResponseType);
        Assert.IsType(response, call.NewResponse());
        // Empty bytes are a valid protobuf message with every field at its default, so this tests
        // the parser's type without sample data.
        Assert.IsType(request, call.ParseRequest([]));
    }

    [Fact]
    public void CallsAreTheThirtyEightPairsInOrderThenServerList()
    {
        // Compares sequences, so a call added in the wrong place fails as well as a missing one.
        Assert.Equal(SchemaTests.CallRequestNames.Append("ServerList"), XRpcNames.Calls.Select(c => c.Name));
        Assert.Equal("AnswerGameClassic", XRpcNames.GetNetName<AnswerGameClassicRequest>());
        Assert.Equal(typeof(AnswerGameClassicResponse), XRpcNames.GetResponseType<AnswerGameClassicRequest>());
        Assert.Equal("GetChallenge", XRpcNames.GetNetName(new GetChallengeRequest()));
    }

    [Fact]
    public void HeartBeatIsACallWithoutMessages()
    {
        Assert.Equal("HeartBeat", XRpcNames.HeartBeat);
        // The heartbeat has a name but no entry in the table, so code that looks it up must expect
        // null.
        Assert.Null(XRpcNames.FindCall(XRpcNames.HeartBeat));
        Assert.Null(XProtoSchema.FindMessage("HeartBeatRequest"));
        Assert.Null(XProtoSchema.FindMessage("HeartBeatResponse"));
    }

    /// <summary>
    /// A net name exists for these types too, so only the null response type tells them from
    /// requests. MessageHeaderRequest loses its ending although it belongs to no call.
    /// </summary>
    [Theory]
    [InlineData(typeof(RoleInfo), "RoleInfo")]
    [InlineData(typeof(AnswerGameClassicResponse), "AnswerGameClassicResponse")]
    [InlineData(typeof(MessageHeaderRequest), "MessageHeader")]
    public void TypesThatAreNoRequestOfACallHaveNoResponse(Type type, string netName)
    {
        Assert.Equal(netName, XRpcNames.GetNetName(type));
        Assert.Null(XRpcNames.GetResponseType(type));
    }
}
