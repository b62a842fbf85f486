namespace Quiz.Engine;

/// <summary>
/// Asks the host to draw this object's graphic and its children as one picture, kept between frames and shown
/// through the object's transform: a wheel of many layers that turns as a whole then costs one layer a frame.
/// Children holding a text, a button or a mask (and every child after the first such) are drawn over the picture
/// as usual. The picture is drawn again when what it shows changes.
/// </summary>
public sealed class DrawnAsOne : Component
{
}
