using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quiz.Client.Tests.Framework;

/// <summary>
/// Every test starts from <see cref="XGame.ResetForTests"/>, so a static of the client that it does not
/// reset carries one test's state into the next. A new static must be reset there or be named here as
/// process-wide on purpose.
/// </summary>
public class ProcessStateTests
{
    // What XGame.ResetForTests puts back.
    private static readonly HashSet<string> s_reset = new(StringComparer.Ordinal)
    {
        "XGame.s_scene",
        "XGameFacade.m_instance",
        "XSingleton.m_instance",
        "XAnswerButtons.Random",
        "XUIInfo.m_infoMap",
        "XLog.m_logFilter",
        "XLog.Console",
        "XUtil.s_cipher",
        "XUtil.m_firstTime",
        "XUtil.AndroidSide",
        "XExmapleNet.m_instance",
        "XErrorLoginHandler.ClearStoredWechat",
        "XClientRpc.ConnectGate",
    };

    // Process-wide on purpose: caches of values that never change, fixed tables, or the reset's own registry.
    private static readonly Dictionary<string, string> s_processWide = new(StringComparer.Ordinal)
    {
        ["XSingletons.s_destroyers"] = "the kinds of singleton seen so far, which the reset walks",
        ["XIl8NManager.s_systemCulture"] = "the culture the cached language name was read from",
        ["XIl8NManager.s_systemLanguage"] = "the language name of that culture, read again when it changes",
        ["XWarmUp.s_background"] = "the warm-up runs once per process and fills process-wide caches only",
        ["XTextWriter.t_shared"] = "a per-thread scratch writer",
        ["XTextWriter.t_forString"] = "a per-thread scratch writer, cleared on each use",
        ["XResourcesUtils.s_paths"] = "joined path strings, the same for every scene",
        ["XCategoryLook.s_looks"] = "a fixed table filled once by its initialiser",
        ["XNetRedaction.s_secretFields"] = "a fixed set of field names",
    };

    [Fact]
    public void EveryMutableStaticIsResetOrKnownProcessWide()
    {
        var found = MutableStatics().ToList();
        var unknown = found.Where(name => !s_reset.Contains(name) && !s_processWide.ContainsKey(name)).ToList();
        Assert.True(unknown.Count == 0,
            "Mutable statics that XGame.ResetForTests does not reset (reset them there, or list them as process-wide with why): "
            + string.Join(", ", unknown));
        var stale = s_reset.Concat(s_processWide.Keys).Except(found).ToList();
        Assert.True(stale.Count == 0, "Listed statics that no longer exist: " + string.Join(", ", stale));
    }

    [Fact]
    public void ResetForgetsTheStateAStartedClientLeaves()
    {
        using (var host = new ClientHost())
        {
            host.StartUp();
            XUIInfo.RegisterInfo(XStartCommand.PanelFolder + "LoginPanel");
            XUtil.AndroidSide = new Platform.RecordingAndroidSide();
            XErrorLoginHandler.ClearStoredWechat = () => { };
            XClientRpc.ConnectGate = Task.CompletedTask;
            Assert.True(XUIInfo.Count > 0);
        }

        Assert.Null(XGame.Scene);
        Assert.False(XGame.HasManager<XUIManager>());
        Assert.Equal(0, XUIInfo.Count);
        Assert.Null(XUtil.AndroidSide);
        Assert.Null(XErrorLoginHandler.ClearStoredWechat);
        Assert.Null(XClientRpc.ConnectGate);
    }

    /// <summary>
    /// Writable static fields of the client's own types (an auto-property under its property's name), and
    /// read-only ones that hold a collection that can still change. Arrays are taken as fixed tables.
    /// </summary>
    private static IEnumerable<string> MutableStatics()
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(XGame).Assembly.GetTypes())
        {
            if (IsCompilerMade(type))
                continue;
            foreach (var field in type.GetFields(flags))
            {
                if (field.IsLiteral || (field.IsInitOnly && !IsChangeableCollection(field.FieldType)))
                    continue;
                yield return PlainName(type) + "." + MemberName(field);
            }
        }
    }

    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
                return true;
        }

        return false;
    }

    private static bool IsChangeableCollection(Type type) =>
        type.IsGenericType && type.Namespace is "System.Collections.Generic" or "System.Collections.Concurrent" && !type.IsInterface;

    private static string PlainName(Type type)
    {
        var tick = type.Name.IndexOf('`');
        return tick < 0 ? type.Name : type.Name[..tick];
    }

    // "<Random>k__BackingField" is the auto-property Random.
    private static string MemberName(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal)
            ? field.Name[1..field.Name.IndexOf('>')]
            : field.Name;
}
