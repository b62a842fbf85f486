using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// How a playable category looks wherever a question is shown: its language key, its icon's resource
/// path and its band, a sprite of folder "dt".
/// </summary>
public readonly record struct XCategoryLook(string Key, string Icon, string Band)
{
    public const string BandFolder = "dt";

    private static readonly Dictionary<EGameType, XCategoryLook> s_looks = new()
    {
        [EGameType.QuestionTypeEntertainment] = new("Entertainment", "dt/9", "new6"),
        [EGameType.QuestionTypeHistory] = new("History", "dt/8", "new9"),
        [EGameType.QuestionTypeGeography] = new("Geography", "dt/7", "new5"),
        [EGameType.QuestionTypeSports] = new("Sports", "dt/10", "new8"),
        [EGameType.QuestionTypeScience] = new("Science", "dt/11", "new4"),
        [EGameType.QuestionTypeArt] = new("Art", "dt/12", "new7"),
    };

    /// <summary>The look of a playable category; null for any other kind.</summary>
    public static XCategoryLook? Of(EGameType type) => s_looks.TryGetValue(type, out var look) ? look : null;

    /// <summary>
    /// Draws the category on whichever of the three a screen has; any other kind leaves them as they
    /// were and returns false.
    /// </summary>
    public static bool Show(EGameType type, Text? title, Image? icon, Image? band)
    {
        if (Of(type) is not { } look)
            return false;
        if (title != null)
            title.Content = XGame.Il18Manager.GetValueByKey(look.Key);
        if (icon != null)
            icon.Sprite = XResourcesUtils.LoadSprite(look.Icon);
        if (band != null)
            band.Sprite = XResourcesUtils.LoadSpriteWithPath(look.Band, BandFolder);
        return true;
    }
}
