using Quiz.Engine;

namespace Quiz.Client.Screens;

/// <summary>
/// Keeps an object upright on screen while its parent turns (the wheel's hub and caption), so its
/// text stays readable through a spin. Runs after the tweens of the frame.
/// </summary>
public class XUprightLabel : Component
{
    protected override void LateUpdate()
    {
        var parent = GameObject.Parent;
        if (parent != null)
            RectTransform.LocalRotation = -parent.RectTransform.LocalRotation;
    }
}
