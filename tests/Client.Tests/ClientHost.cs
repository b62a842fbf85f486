using System.Numerics;
using Com.Quibolet.Message;
using Quiz.Client.Tests.State;
using Quiz.Engine;
using Quiz.Engine.Testing;

namespace Quiz.Client.Tests;

/// <summary>
/// A fresh client process for one test: the framework's process-wide state reset, a headless engine
/// scene, and the log captured. The scene reads a temporary resource folder (filled by the test from the
/// shipped one) or the shipped folder itself. The set-up steps every screen-test host shares are here,
/// so that a screen's own host holds only its finders and steps.
/// </summary>
public sealed class ClientHost : IDisposable
{
    /// <summary>The client's resources copied beside the tests.</summary>
    public static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Resources");

    private readonly string? m_resources;

    /// <param name="resources">The resource folder to read; a temporary one of the host's own when not given.</param>
    /// <param name="dataFolder">A data folder that outlives the host; a temporary one when not given.</param>
    public ClientHost(string? resources = null, string? dataFolder = null, Vector2? screenPixels = null,
        IOffscreenRenderer? offscreen = null, IPictureCodec? pictureCodec = null)
    {
        if (resources == null)
            resources = m_resources = Directory.CreateTempSubdirectory("quiz-resources-").FullName;
        Log = LogCapture.Install();
        Engine = new HeadlessHost(resources, screenPixels, dataFolder, offscreen: offscreen, pictureCodec: pictureCodec);
        XGame.Scene = Engine.Scene;
    }

    public HeadlessHost Engine { get; }
    public LogCapture Log { get; }
    public string DataFolder => Engine.DataFolder;
    public string ResourceRoot => Engine.Scene.Resources.Root;

    /// <summary>Writes a resource file, for example ("il8n/Chinese.txt", text).</summary>
    public void AddResource(string relativePath, string content)
    {
        var path = Path.Combine(ResourceRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    /// <summary>Chinese as default and only language, as the start-up sets it.</summary>
    public XIl8NManager Language(string file)
    {
        AddResource("il8n/Chinese.txt", file);
        return Chinese();
    }

    /// <summary>The language manager over the folder's own language file, Chinese as default and only language.</summary>
    public XIl8NManager Chinese()
    {
        var manager = XGame.Facade.RegisterManager<XIl8NManager>();
        manager.DefaultLanguage = ELanguage.Chinese;
        manager.AddSupport(ELanguage.Chinese);
        return manager;
    }

    /// <summary>Copies shipped files or whole shipped folders (with what is beneath them) into the resource folder.</summary>
    public ClientHost CopyShipped(params string[] relatives)
    {
        foreach (var relative in relatives)
        {
            var from = Path.Combine(Shipped, relative);
            var files = File.Exists(from) ? [from] : Directory.GetFiles(from, "*", SearchOption.AllDirectories);
            foreach (var file in files)
            {
                var target = Path.Combine(ResourceRoot, Path.GetRelativePath(Shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        return this;
    }

    /// <summary>Links shipped folders into the resource folder, for large ones read as they are.</summary>
    public ClientHost LinkShipped(params string[] folders)
    {
        foreach (var folder in folders)
            Directory.CreateSymbolicLink(Path.Combine(ResourceRoot, folder), Path.Combine(Shipped, folder));
        return this;
    }

    /// <summary>Shipped panels copied into the resource folder and registered.</summary>
    public ClientHost ShippedPanels(params string[] names)
    {
        foreach (var name in names)
            CopyShipped($"Panels/{name}.json");
        return Panels(names);
    }

    /// <summary>Stand-in panels of one view component each, written and registered in place of other screens.</summary>
    public ClientHost ProbePanels(string viewType, params string[] names)
    {
        foreach (var name in names)
            AddResource($"Panels/{name}.json", $$"""{ "name": "{{name}}", "rect": "fill", "components": [ { "type": "{{viewType}}" } ] }""");
        return Panels(names);
    }

    /// <summary>Stand-in panels built in the scene from a view component, for a host over the shipped folder.</summary>
    public ClientHost ScenePanels<TView>(params string[] names) where TView : XView, new()
    {
        foreach (var name in names)
        {
            var probe = new GameObject(Engine.Scene, name);
            probe.AddComponent<TView>();
            probe.SetActive(false);
            XUIInfo.RegisterInfo(probe);
        }
        return this;
    }

    /// <summary>Registers panels by name (their layouts under Panels/).</summary>
    public ClientHost Panels(params string[] names)
    {
        foreach (var name in names)
            XUIInfo.RegisterInfo("Panels/" + name);
        return this;
    }

    /// <summary>Storage and every game-state model, the server clock at <paramref name="serverTime"/>.</summary>
    public ClientHost StateModels(uint serverTime = StateHost.LoginTime)
    {
        XGame.Facade.RegisterManager<XStorageManager>();
        XGameStateModels.Register();
        XGame.GetModel<XConfigModel>().Init(new ConfigInfo { ServerTimestamp = serverTime });
        return this;
    }

    /// <summary>The player logs in with this role.</summary>
    public RoleInfo LogIn(uint level = 5, string name = "小明", CurrencyInfo? currency = null, RoleGameInfo? game = null)
    {
        var role = new RoleInfo
        {
            Brief = new RoleBriefInfo { Id = StateHost.MyId, Name = name, Level = level, Icon = "3" },
            Currency = currency ?? StateHost.Currency(),
            Game = game ?? new RoleGameInfo(),
        };
        XGame.GetModel<XRoleModel>().Init(role);
        return role;
    }

    /// <summary>The network and error managers with their six handlers; the link is not pointed anywhere yet.</summary>
    public XNetManager Link()
    {
        var net = XGame.Facade.RegisterManager<XNetManager>();
        XGame.Facade.RegisterManager<XMockManager>();
        XGame.Facade.RegisterManager<XNetErrorManager>();
        XGame.RegisterErrorHandler<XErrorBaseHandler>();
        XGame.RegisterErrorHandler<XErrorLoginHandler>();
        XGame.RegisterErrorHandler<XErrorGameHandler>();
        XGame.RegisterErrorHandler<XErrorFriendHandler>();
        XGame.RegisterErrorHandler<XErrorRoleHandler>();
        XGame.RegisterErrorHandler<XErrorSystemHandler>();
        return net;
    }

    /// <summary>The client started by its entry component, as the game's scene starts it.</summary>
    public ClientHost Started()
    {
        new GameObject(Engine.Scene, "Main").AddComponent<XMain>();
        Engine.Step();
        return this;
    }

    /// <summary>The busy overlay on a canvas of its own above the panels.</summary>
    public ClientHost LoadingOverlay()
    {
        var canvas = new GameObject(Engine.Scene, "LoadingCanvas");
        canvas.RectTransform.Stretch();
        Engine.Scene.Resources.Instantiate("Panels/LoadingPanel", canvas);
        return this;
    }

    /// <summary>Every manager, model and panel registered as the start-up command does, in Chinese.</summary>
    public ClientHost StartUp()
    {
        XGame.InitManager();
        foreach (var manager in XStartCommand.ResourceManagers)
            manager.Register();
        XGame.Il18Manager.DefaultLanguage = ELanguage.Chinese;
        XGame.Il18Manager.AddSupport(ELanguage.Chinese);
        return this;
    }

    /// <summary>The start-up's models and panels (after <see cref="StartUp"/> and any commands a test replaces).</summary>
    public ClientHost StartUpModels()
    {
        foreach (var model in XStartCommand.Models)
            model.Register();
        foreach (var name in XStartCommand.Panels)
            XUIInfo.RegisterInfo(XStartCommand.PanelFolder + name);
        return this;
    }

    /// <summary>Puts a stand-in command in place of the one registered under <paramref name="name"/>.</summary>
    public static void Replace<T>(string name) where T : XCommand
    {
        XGame.Controller.RemoveCommand(name);
        XGame.Controller.RegisterCommand<T>(name);
    }

    public void Dispose()
    {
        XGame.ResetForTests();
        Engine.Dispose();
        if (m_resources != null)
            Directory.Delete(m_resources, recursive: true);
    }
}

/// <summary>A plain panel standing in for another screen; keeps the bundle of its last entry.</summary>
public class PanelProbe : XView
{
    public XBundle? Entered;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        Entered = context.Bundle;
    }
}

/// <summary>A stand-in command that keeps the body of every request it is sent; one list per stand-in.</summary>
public abstract class RecordingCommand<TSelf> : XCommand where TSelf : RecordingCommand<TSelf>
{
    public static readonly List<object?> Sent = new();

    public override void OnExecute(IMessage message) => Sent.Add(message.Body);
}
