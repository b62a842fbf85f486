/*
 * Checks how commands, models and managers are registered and looked up through XGame, and how
 * messages and the facade behave. The nested commands and models are probes that record in static
 * fields what the framework does with them, because the framework creates the objects itself and
 * the test has no reference to them. The constructor clears those fields before each test, and a
 * captured log shows which registrations and sends only report a problem instead of throwing.
 */
namespace Quiz.Client.Tests.Framework;

public class ControllerTests
{
    private readonly LogCapture m_log = LogCapture.Install();

    /// <summary>
    /// Runs is static because each send creates its own command object. Count belongs to the
    /// object, so a reused one would reach 2 on the second send.
    /// </summary>
    public sealed class RecordingCommand : XCommand
    {
        public static readonly List<(RecordingCommand Command, IMessage Message)> Runs = new();
        public int Count;

        public override void OnExecute(IMessage message)
        {
            Count++;
            Runs.Add((this, message));
        }
    }

    /// <summary>
    /// Init asks XGame for this very model while it is still being set up. SawItself stays false if
    /// the model is not stored until Init has returned.
    /// </summary>
    public sealed class CountingModel : XModel
    {
        public static int Inits;
        public bool SawItself;

        public override void Init()
        {
            Inits++;
            SawItself = Record();
        }

        private static bool Record()
        {
            // The lookup throws KeyNotFoundException for a model that is not stored, and that is
            // turned into the answer false.
            try
            {
                XGame.GetModel<CountingModel>();
                return true;
            }
            catch (KeyNotFoundException)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Its Init throws, to show what registration leaves behind when the set-up fails.
    /// </summary>
    public sealed class FailingModel : XModel
    {
        public override void Init() => throw new XAssertException("cannot set up");
    }

    public sealed class OtherModel : XModel
    {
    }

    public ControllerTests()
    {
        // Static records outlive the test instance, so without this the counts would include runs
        // and set-ups of earlier tests.
        RecordingCommand.Runs.Clear();
        CountingModel.Inits = 0;
    }

    /// <summary>
    /// The rows pair the arguments with the expected body: none gives an empty array, one gives the
    /// argument itself, and two give the array. A single null gives a null body, not an array
    /// holding null.
    /// </summary>
    public static TheoryData<object?[], object?> Bodies => new()
    {
        { Array.Empty<object?>(), Array.Empty<object?>() },
        { new object?[] { 5 }, 5 },
        { new object?[] { null }, null },
        { new object?[] { 1, "two" }, new object?[] { 1, "two" } },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void SendGivesOneArgumentAsItselfAndOthersAsTheList(object?[] arguments, object? body)
    {
        XGame.RegisterCommand<RecordingCommand>();
        XGame.SendCommand<RecordingCommand>(arguments);

        var (_, message) = Assert.Single(RecordingCommand.Runs);
        Assert.Equal(nameof(RecordingCommand), message.Name);
        Assert.Equal(body, message.Body);
    }

    [Fact]
    public void EverySendRunsANewObjectEvenWhenRegisteredTwice()
    {
        XGame.RegisterCommand<RecordingCommand>();
        XGame.RegisterCommand<RecordingCommand>();
        // Registering the same command again neither adds a second entry nor makes a send run
        // twice.
        Assert.Equal(1, XGame.Controller.CommandCount);

        XGame.SendCommand<RecordingCommand>();
        XGame.SendCommand<RecordingCommand>();

        Assert.Equal(2, RecordingCommand.Runs.Count);
        Assert.NotSame(RecordingCommand.Runs[0].Command, RecordingCommand.Runs[1].Command);
        Assert.All(RecordingCommand.Runs, run => Assert.Equal(1, run.Command.Count));
        // Only information lines are allowed, so the repeated registration of a command passes
        // without a warning, unlike that of a model.
        Assert.DoesNotContain(m_log.All, line => !line.StartsWith("<INFO>", StringComparison.Ordinal));
    }

    [Fact]
    public void UnregisteredCommandOnlyLogsAnError()
    {
        // The send returns normally and runs nothing; the log is the only sign that the command
        // was unknown.
        XGame.SendCommand<RecordingCommand>();

        Assert.Empty(RecordingCommand.Runs);
        Assert.True(m_log.HasError("Send command(RecordingCommand) fail. because the command not find."));
    }

    [Fact]
    public void ModelIsSetUpBeforeItIsStoredAndRegisteredOnce()
    {
        XGame.RegisterModel<CountingModel>();
        XGame.RegisterModel<CountingModel>();

        // The second registration is turned away before Init runs again, and a warning records it.
        Assert.Equal(1, CountingModel.Inits);
        Assert.False(XGame.GetModel<CountingModel>().SawItself);
        Assert.True(m_log.HasWarning("Register Model Fail.because the CountingModel has exists."));
        Assert.Contains(m_log.Lines, line => line.EndsWith(":model name : CountingModel\n", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingOrFailedModelFailsOnGet()
    {
        // The exception from Init reaches the caller and the model is not stored, so a later
        // lookup fails just as it does for OtherModel, which was never registered.
        Assert.Throws<XAssertException>(() => XGame.RegisterModel<FailingModel>());
        Assert.Throws<KeyNotFoundException>(() => XGame.GetModel<FailingModel>());
        Assert.Throws<KeyNotFoundException>(() => XGame.GetModel<OtherModel>());
    }

    /// <summary>
    /// These queries report a missing manager as null or false, whereas the XGame properties tested
    /// below throw.
    /// </summary>
    [Fact]
    public void UnregisteredManagerReadsAsEmptyThroughTheQueries()
    {
        Assert.Null(XGame.GetManager<XStorageManager>());
        Assert.False(XGame.HasManager<XUIManager>());
        Assert.False(XGame.TryGetManager(out XNetManager? net));
        Assert.Null(net);
    }

    /// <summary>
    /// Each property is wrapped in a function so that it is read inside the assertion, not while
    /// the table is being built.
    /// </summary>
    public static TheoryData<string, Func<object>> ManagerProperties => new()
    {
        { "XUIManager", () => XGame.UIManager },
        { "XIl8NManager", () => XGame.Il18Manager },
        { "XPluginSDK", () => XGame.PluginsSDK },
        { "XStorageManager", () => XGame.StorageManager },
        { "XCacheManager", () => XGame.CacheManager },
        { "XNetManager", () => XGame.NetManager },
        { "XMockManager", () => XGame.MockManager },
        { "XNetErrorManager", () => XGame.NetErrorManager },
    };

    [Theory]
    [MemberData(nameof(ManagerProperties))]
    public void ManagerPropertyBeforeStartUpFailsNamingTheManager(string name, Func<object> property)
    {
        var error = Assert.Throws<InvalidOperationException>(property);
        Assert.StartsWith(name + " is not registered yet", error.Message);
    }

    [Fact]
    public void FacadeIsOneInstanceWithItsController()
    {
        Assert.Same(XGameFacade.Instance, XGameFacade.Instance);
        Assert.NotNull(XGameFacade.Instance.Controller);
        // The base facade has no start-up of its own: calling it there throws.
        Assert.Throws<NotImplementedException>(() => new XFacade().StartUp());
    }

    [Fact]
    public void MessageTextNamesBodyAndType()
    {
        // An absent body or type is printed as the word null rather than left blank.
        Assert.Equal("Notification Name: A\nBody:null\nType:null", new XMessage("A").ToString());
        Assert.Equal("Notification Name: A\nBody:5\nType:t", new XMessage("A", 5, "t").ToString());
        Assert.Throws<ArgumentNullException>(() => XMessage.CreateMessage("A", null!));
    }
}
