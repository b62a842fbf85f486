using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Client.State;
using Quiz.Client.Widgets;
using Quiz.Engine;

namespace Quiz.Client.Net;

/// <summary>Logs the angle between two typed vectors.</summary>
public class XTestAngle : XView
{
    public Vector2 m_point1;
    public Vector2 m_point2;

    public void GetAngle() => XLog.Debug("angle : {0}", Angle(m_point1, m_point2));

    /// <summary>The unsigned angle in degrees, 0 to 180; 0 when either vector is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        var lengths = from.Length() * to.Length();
        if (lengths < 1e-15f)
            return 0;
        var cos = Math.Clamp(Vector2.Dot(from, to) / lengths, -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }
}

/// <summary>A button probe: logs pointer exit and pointer up, and sets the controller's "Normal" on both.</summary>
public class XTestButton : XView, IPointerExitHandler, IPointerUpHandler
{
    public enum State
    {
        Idle = 0,
        Pressed = 1,
        Hovered = 2,
    }

    public const string NormalParameter = "Normal";

    public Animator? animator;
    public State currentState;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        currentState = State.Idle;
        base.Awake();
    }

    public void OnPointerExit(PointerEventData e)
    {
        XLog.Debug("on pointer exit");
        animator?.SetBool(NormalParameter, true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        XLog.Debug("on pointer up");
        animator?.SetBool(NormalParameter, true);
    }
}

/// <summary>A list source of 100 rows "data-0" to "data-99" that has no row height.</summary>
public class XTestTableData : XTableData
{
    public const int RowCount = 100;

    public override int GetCellCount(int section) => RowCount;

    public override object? GetCellData(int section, int row) => "data-" + row;

    public override float GetHeightForCellAtSection(int section) =>
        throw new NotImplementedException("XTestTableData has no row height");
}

/// <summary>
/// A start-up that logs in as a guest at once: no default language, no resource managers, no error
/// handlers and no panel pushed.
/// </summary>
public class XExampleStartCommand : XStartCommand
{
    public override void OnExecute(IMessage message)
    {
        XGame.InitManager();
        XGame.Il18Manager.AddSupport(ELanguage.Chinese);
        InitPluginSDK();
        InitCommand();
        InitModel();
        InitMock();
        InitUI();
        var config = XGame.GetModel<XConfigModel>();
        XGame.NetManager.InitNet(config.ConfigHostAndPort, config.Version, EDeviceType.Android);
        XGame.SendCommand<XGuestLoginNetComand>();
    }
}

/// <summary>The developer start-up's single instance; the game never calls it.</summary>
public class XExmapleNet
{
    private static XExmapleNet? m_instance;

    public static XExmapleNet Instance
    {
        get
        {
            if (m_instance == null)
            {
                m_instance = new XExmapleNet();
                m_instance.Init();
            }
            return m_instance;
        }
    }

    public void Init() => XGame.RegisterCommand<XExampleStartCommand>();

    public void StartUp() => XGame.SendCommand<XExampleStartCommand>();

    /// <summary>For tests: forgets the instance.</summary>
    internal static void Reset() => m_instance = null;
}
