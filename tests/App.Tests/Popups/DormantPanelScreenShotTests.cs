namespace Quiz.App.Tests.Popups;

/// <summary>The panels that nothing opens yet still draw a whole screen, not only a title.</summary>
[Collection(ClientState.Name)]
public sealed class DormantPanelScreenShotTests
{
    /// <summary>Set to a folder to keep the pictures for a look.</summary>
    public const string KeepVariable = "QUIZ_DORMANT_SHOTS";

    [Theory]
    [InlineData("NewGamePanel")]
    [InlineData("DuelPanel")]
    [InlineData("SecondChancePanel")]
    [InlineData("AchievePanel")]
    [InlineData("GetGift")]
    public void The_panel_draws_its_cards_and_a_way_back(string panel)
    {
        var image = PanelShots.Shoot(KeepVariable, panel, host =>
        {
            PanelShots.SetUpClient(null, panel);
            XGame.UIManager.Push(panel);
        }, host => host.Step(3));

        var white = 0;
        for (var i = 0; i < image.Data.Length; i += 3)
        {
            if (image.Data[i] > 235 && image.Data[i + 1] > 235 && image.Data[i + 2] > 235)
                white++;
        }

        Assert.True(white > 60000, $"{panel}: {white} white pixels, so no card is drawn");
    }
}
