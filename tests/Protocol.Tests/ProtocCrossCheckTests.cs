/*
 * Compares two independent readings of the same schema in two ways. The first test has protoc
 * write a descriptor set to a temporary file, parses it, and walks it beside the compiled-in
 * descriptors through AssertSameFile, which reduces each field to a line of text with the Shape
 * helpers. The second serializes a message with our classes, pipes the bytes to protoc and
 * compares its text output with a literal. Both go through Protoc.Run and are skipped when protoc
 * is absent.
 */
using Com.Quibolet.Message;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quiz.Protocol.Tests;

/// <summary>
/// An independent check of the schema and our encoding: the system's protoc compiles the same four files,
/// its descriptors match the ones our build compiled in, and it decodes bytes our code wrote into the
/// fields we set.
/// </summary>
public class ProtocCrossCheckTests
{
    [ProtocFact]
    public void ProtocCompilesTheSchemaIntoTheDescriptorsWeUse()
    {
        // The random name keeps concurrent runs from writing to the same file. The finally block
        // may delete it even if protoc never created it, since File.Delete accepts a missing file.
        var set = Path.Combine(Path.GetTempPath(), $"quiz-schema-{Guid.NewGuid():N}.pb");
        try
        {
            // protoc writes a descriptor set with imported files ahead of the files that import
            // them. SchemaFiles is listed in such an order, which is why the names can be compared
            // as a sequence below.
            var (exit, _, errors) = Protoc.Run(null, ["--include_imports", "--descriptor_set_out=" + set, .. Protoc.SchemaFiles]);
            Assert.True(exit == 0, $"protoc failed: {errors}");
            // The one diagnostic is the import that MessageInfoPro.proto keeps without using it.
            Assert.All(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), line =>
                Assert.Matches(@"^MessageInfoPro\.proto.*warning: Import BasePro\.proto is unused\.$", line));

            var files = FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(set)).File;
            // This has to come before the Zip, which stops at the shorter sequence and would
            // silently leave a missing file unchecked.
            Assert.Equal(Protoc.SchemaFiles, files.Select(f => f.Name));
            foreach (var (proto, ours) in files.Zip(XProtoSchema.Files))
                AssertSameFile(proto, ours);
        }
        finally
        {
            File.Delete(set);
        }
    }

    /// <summary>
    /// Each row holds a case name, a message and the text protoc must print for it. protoc prints
    /// fields by field number and leaves out plain fields at their default, so a new row must list
    /// only what is set. Three cases stand out: an enum number without a name prints as a number
    /// (collectQuestionTypes: 8), an empty but present sub-message prints as empty braces (info2),
    /// and a zero inside a repeated field is still printed (the middle rankCount).
    /// </summary>
    public static TheoryData<string, IMessage, string> Decodings => new()
    {
        {
            "game list entry",
            new GameListInfo
            {
                GameId = 5, GameListType = EGameType.GameListTurnMe, CreateRoleName = "Me", GameType = EGameType.GameClassicRandom,
                EndTimestamp = 4_000_000_000,
                ClassicInfo = new GameClassicInfo
                {
                    Info1 = new GameClassicItemInfo
                    {
                        RoleId = 40, CollectQuestionTypes = { EGameType.QuestionTypeArt, (EGameType)8 },
                        GameData = { [305] = -1 }, GameStatus = EGameType.RoomStatusCloseGiveup,
                    },
                    Info2 = new GameClassicItemInfo(),
                    CrownCount = 2,
                    QuestionInfo = new ClassicQuestionInfo
                    {
                        QuestionType = EGameType.QuestionTypeCrown,
                        Questions = { new QuestionInfo { Id = 300, Option = { "1+1", "2+2" }, CorrectCode = XAnswerCode.For(300, 1), LikeCount = 3 } },
                    },
                },
                BriefInfos = { new RoleBriefInfo { Id = 40, Name = "Game4", Level = 30 } },
            },
            """
            gameId: 5
            gameListType: GameList_TurnMe
            createRoleName: "Me"
            gameType: GameClassic_Random
            endTimestamp: 4000000000
            classicInfo {
              info1 {
                roleId: 40
                collectQuestionTypes: QuestionType_Art
                collectQuestionTypes: 8
                gameData {
                  key: 305
                  value: -1
                }
                gameStatus: RoomStatus_CloseGiveup
              }
              info2 {
              }
              crownCount: 2
              questionInfo {
                questionType: QuestionType_Crown
                questions {
                  id: 300
                  option: "1+1"
                  option: "2+2"
                  correctCode: "64F80D0C6D2C42CFAEAF2F956A06AF58"
                  likeCount: 3
                }
              }
            }
            briefInfos {
              id: 40
              name: "Game4"
              level: 30
            }
            """
        },
        {
            "request header with header info",
            new MessageHeaderRequest
            {
                Name = "GuestLogin", RequestId = "0f8fad5b-d9cb-469f-a165-70867728950e",
                HeaderInfo = new MessageHeaderInfo { UserToken = "Init", UserDevice = EDeviceType.Android, Version = "0.8.1", Sign = "AB" },
            },
            """
            name: "GuestLogin"
            requestId: "0f8fad5b-d9cb-469f-a165-70867728950e"
            headerInfo {
              userToken: "Init"
              userDevice: Android
              version: "0.8.1"
              sign: "AB"
            }
            """
        },
        {
            "challenge run",
            new AnswerGameChallengeRequest
            {
                ChallengeId = "c1",
                AnswerInfos = { new AnswerGameItemInfo { QuestionId = 300, AnswerIndex = 2, IsLike = true }, new AnswerGameItemInfo { QuestionId = 301, IsTimeout = true, ItemId = 2 } },
                CostTime = 42,
            },
            """
            challengeId: "c1"
            answerInfos {
              questionId: 300
              answerIndex: 2
              isLike: true
            }
            answerInfos {
              questionId: 301
              isTimeout: true
              itemId: 2
            }
            costTime: 42
            """
        },
        {
            "statistics",
            new RoleGameInfo { CorrectQuestionCount = 9, GameData = { [1] = 30 }, LevelProcess = 50, RankCount = { 1, 0, 2 }, LoseHeCount = 4 },
            """
            correctQuestionCount: 9
            gameData {
              key: 1
              value: 30
            }
            levelProcess: 50
            rankCount: 1
            rankCount: 0
            rankCount: 2
            loseHeCount: 4
            """
        },
        {
            "server list reply",
            new ServerListResponse { State = ServerState.Maintenace, Server = new ServerItem { GameHostAndPort = "127.0.0.1:50189" } },
            """
            state: Maintenace
            server {
              gameHostAndPort: "127.0.0.1:50189"
            }
            """
        },
    };

    [ProtocTheory]
    [MemberData(nameof(Decodings))]
    public void ProtocDecodesOurBytesIntoTheFieldsWeSet(string name, IMessage message, string expected)
    {
        // Only the file declaring the message is passed; protoc finds its imports through the -I
        // directory that Run adds. The type must be given by its full name, package included.
        var file = message.Descriptor.File.Name;
        var (exit, output, errors) = Protoc.Run(message.ToByteArray(), "--decode=" + message.Descriptor.FullName, file);

        Assert.True(exit == 0, $"{name}: protoc failed: {errors}");
        // The raw string literal carries the line endings of the source file and protoc those of
        // its platform, so both are normalized. Trim removes the newline protoc puts after the
        // last field.
        Assert.Equal(expected.ReplaceLineEndings("\n").Trim(), output.ReplaceLineEndings("\n").Trim());
    }

    /// <summary>
    /// Compares names, numbers and types in declaration order, so a reordered schema fails too. The
    /// name lists are checked first because the loops below pair items by position and Zip would
    /// drop an unmatched tail.
    /// </summary>
    private static void AssertSameFile(FileDescriptorProto proto, FileDescriptor ours)
    {
        Assert.Equal(ours.Package, proto.Package);
        Assert.Equal("proto3", proto.Syntax);
        Assert.Equal(ours.Dependencies.Select(d => d.Name), proto.Dependency);
        Assert.Equal(ours.MessageTypes.Select(m => m.Name), proto.MessageType.Select(m => m.Name));
        Assert.Equal(ours.EnumTypes.Select(e => e.Name), proto.EnumType.Select(e => e.Name));

        foreach (var (message, mine) in proto.MessageType.Zip(ours.MessageTypes))
        {
            // Each field becomes one line, so a failure shows the field itself: the statistics map
            // reads "RoleGameInfo.gameData=10 map<uint32, int32>" on both sides.
            Assert.Equal(
                mine.Fields.InDeclarationOrder().Select(f => $"{mine.Name}.{f.Name}={f.FieldNumber} {Shape(f)}"),
                message.Field.Select(f => $"{message.Name}.{f.Name}={f.Number} {Shape(f, message)}"));
        }
        foreach (var (enumeration, mine) in proto.EnumType.Zip(ours.EnumTypes))
        {
            Assert.Equal(mine.Values.Select(v => $"{mine.Name}.{v.Name}={v.Number}"), enumeration.Value.Select(v => $"{enumeration.Name}.{v.Name}={v.Number}"));
        }
    }

    /// <summary>
    /// The map case must stay first: a map field is also a repeated message field, whose type is
    /// its entry record, and would otherwise match the second case. Both overloads of Shape must
    /// give the same text for the same field.
    /// </summary>
    private static string Shape(FieldDescriptor field) => field switch
    {
        { IsMap: true } => $"map<{Scalar(field.MessageType.FindFieldByNumber(1).FieldType)}, {Scalar(field.MessageType.FindFieldByNumber(2).FieldType)}>",
        { FieldType: FieldType.Message } => Label(field.IsRepeated) + field.MessageType.FullName,
        { FieldType: FieldType.Enum } => Label(field.IsRepeated) + field.EnumType.FullName,
        _ => Label(field.IsRepeated) + Scalar(field.FieldType),
    };

    /// <summary>
    /// A raw descriptor has no map flag on the field. A map is recognized by its type name pointing
    /// at a record nested in the owner and marked MapEntry:
    /// ".com.quibolet.message.RoleGameInfo.GameDataEntry" loses its leading dot and then ends with
    /// ".RoleGameInfo.GameDataEntry". In such a record the first field is the key and the second
    /// the value.
    /// </summary>
    private static string Shape(FieldDescriptorProto field, DescriptorProto owner)
    {
        var repeated = field.Label == FieldDescriptorProto.Types.Label.Repeated;
        var typeName = field.TypeName.TrimStart('.');
        var entry = owner.NestedType.FirstOrDefault(n => typeName.EndsWith($".{owner.Name}.{n.Name}", StringComparison.Ordinal) && n.Options?.MapEntry == true);
        if (entry is not null)
            return $"map<{Scalar(entry.Field[0].Type)}, {Scalar(entry.Field[1].Type)}>";
        return field.Type is FieldDescriptorProto.Types.Type.Message or FieldDescriptorProto.Types.Type.Enum
            ? Label(repeated) + typeName
            : Label(repeated) + Scalar(field.Type);
    }

    private static string Label(bool repeated) => repeated ? "repeated " : "";

    private static string Scalar(FieldType type) => type.ToString().ToLowerInvariant();

    /// <summary>
    /// Lower case makes the two enumerations agree where their spelling differs: UInt32 in the
    /// runtime's FieldType and Uint32 in the descriptor's Type both become "uint32".
    /// </summary>
    private static string Scalar(FieldDescriptorProto.Types.Type type) => type.ToString().ToLowerInvariant();
}
