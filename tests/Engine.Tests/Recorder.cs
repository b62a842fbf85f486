/*
 * Turns hook calls into tagged text entries, so that tests can compare call order across several
 * components as one list of strings.
 */
using System.Collections;
using Quiz.Engine;

namespace Quiz.Engine.Tests;

/// <summary>A component that writes every hook it receives into a shared log.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Starts as a private list; tests replace it with a common one to see the order between
    /// components.
    /// </summary>
    public List<string> Log = new();
    public string Tag = "";

    protected override void Awake() => Log.Add(Tag + ".Awake");
    protected override void OnEnable() => Log.Add(Tag + ".OnEnable");
    protected override void Start() => Log.Add(Tag + ".Start");
    protected override void Update() => Log.Add(Tag + ".Update");
    protected override void OnDisable() => Log.Add(Tag + ".OnDisable");
    protected override void OnDestroy() => Log.Add(Tag + ".OnDestroy");

    /// <summary>
    /// Called by name through SendMessage and BroadcastMessage, so renaming it breaks tests without
    /// a compile error.
    /// </summary>
    public void Ping() => Log.Add(Tag + ".Ping");
    public void PingWith(string s) => Log.Add(Tag + ".Ping:" + s);
}
