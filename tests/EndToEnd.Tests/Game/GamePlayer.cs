using System.Diagnostics;
using Com.Quibolet.Message;
using Quiz.App.PhoneSide;
using Quiz.Engine;
using Quiz.Engine.Testing;
using Quiz.Server;
using Quiz.Server.Storage;
using Quiz.Settings;

namespace Quiz.EndToEnd.Tests.Game;

/// <summary>
/// A headless client started by its entry component, logged in as a guest, against both stand-in servers
/// with their computer players. Plays by sending the game commands with the bundles the play screens send.
/// </summary>
public sealed class GamePlayer : IDisposable
{
    public const uint SkipItem = 3;

    public GamePlayer()
    {
        XGame.ResetForTests();
        Servers = QuizServers.Start(new QuizServerOptions
        {
            ConfigPort = 0,
            GamePort = 0,
            NetKey = QuizSettings.Current.NetKey,
            SignSalt = QuizSettings.Current.SignSalt,
            DatabasePath = QuizDatabase.InMemory,
            ComputerPace = Quiz.Server.Game.ComputerPace.Quick,
        });
        Host = HeadlessClient.Start(Servers).Host;
        Host.Tap("Canvas/LoginPanel/GuestButton");
        Until(() => Top == "MainPanel", "guest login reaches the lobby");
    }

    public QuizServers Servers { get; }
    public HeadlessHost Host { get; }

    public XRoleModel Role => XGame.GetModel<XRoleModel>();
    public XGameModel Games => XGame.GetModel<XGameModel>();
    public XGameListModel GameList => XGame.GetModel<XGameListModel>();
    public string Top => XGame.UIManager.Context.GetPeekContext()?.Name ?? "";
    public XBundle TopBundle => XGame.UIManager.Context.GetPeekContext()!.Bundle!;
    public bool PromptShown => Top == XPromptBoxPanel.PanelName;

    public void Until(Func<bool> condition, string step, double seconds = 20) => ClientSteps.Until(Host, condition, step, seconds);

    /// <summary>Sends a command and waits until the busy overlay it raised has come down again.</summary>
    public void Send<T>(object body) where T : XCommand => ClientSteps.Send<T>(Host, body);

    /// <summary>A classic game against a random player, open on the board; its game id.</summary>
    public uint StartRandomClassic()
    {
        var bundle = XBundle.Create();
        bundle.SetEnum("GameType", EGameType.GameClassicRandom);
        Send<XStartGameClassicNetCommand>(bundle);
        Assert.Equal("GamePlayPanel", Top);
        return TopBundle.GetUint("GameId");
    }

    public int CorrectIndex(uint questionId) =>
        Games.GetCorrectAnswerIndex(questionId, Games.GetQuestionInfo(questionId).CorrectCode);

    /// <summary>Answers a question of the current turn as the after-answer screen sends it.</summary>
    public void AnswerClassic(uint gameId, uint questionId, int index, bool timeOut = false, uint itemId = 0)
    {
        var bundle = XBundle.Create();
        bundle.SetUint("GameId", gameId);
        bundle.SetUint("QuestionId", questionId);
        bundle.SetUint("AnswerIndex", (uint)index);
        bundle.SetBool("IsTimeOut", timeOut);
        bundle.SetUint("ItemId", itemId);
        Send<XAnswerGameClassicNetCommand>(bundle);
    }

    public void Dispose()
    {
        XGame.ResetForTests();
        Host.Dispose();
        HeadlessClient.Stop();
        Servers.StopAsync().GetAwaiter().GetResult();
    }
}
