using Com.Quibolet.Message;
using Quiz.Client.App;
using Quiz.Client.Framework;
using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>The guide after a wrong answer: a picture of the question's category; a tap closes it.</summary>
public class XGuide3Panel : XView
{
    public const string PanelName = "Guide3Panel";
    public const string SpriteFolder = "guide";

    public Image? m_image;
    public EGameType m_questionType;

    public override void OnEnter(XContext context)
    {
        base.OnEnter(context);
        var bundle = context.Bundle;
        m_questionType = bundle != null && bundle.ContainsKey(XBundleKeys.QuestionType)
            ? bundle.GetEnum<EGameType>(XBundleKeys.QuestionType)
            : EGameType.None;
        var category = (int)m_questionType;
        // Only the six answer categories have a picture; the crown and anything else show none, also when
        // the reused guide showed a category's picture before.
        if (m_image != null)
        {
            m_image.Sprite = category is >= 1 and <= 6
                ? XResourcesUtils.LoadSpriteWithPath(category.ToString(System.Globalization.CultureInfo.InvariantCulture), SpriteFolder)
                : null;
        }
    }

    public void OnClick() => XGame.UIManager.Pop();
}
