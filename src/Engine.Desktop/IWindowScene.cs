using Microsoft.Xna.Framework.Graphics;

namespace Quiz.Engine.Desktop;

/// <summary>What the window drives: one step and one drawing per frame, plus the input the window maps.
/// Points are in layout units from the design area's top-left corner, y down.</summary>
public interface IWindowScene
{
    /// <summary>Called once the graphics device exists, before the first frame.</summary>
    void Load(GraphicsDevice device, Letterbox letterbox);

    /// <summary>The window was resized; the design area moved or changed scale.</summary>
    void Resize(Letterbox letterbox);

    void PointerDown(float x, float y);
    void PointerMove(float x, float y);
    void PointerUp(float x, float y);

    /// <summary>A watched key (<see cref="DesktopWindow.WatchedKeys"/>) went down or up; Escape is the Back key.</summary>
    void Key(Microsoft.Xna.Framework.Input.Keys key, bool down);

    /// <summary>A character typed while the window has the keyboard.</summary>
    void TextInput(char character);

    /// <summary>The mouse wheel turned over the design area by whole or part notches (y positive: away from the player).</summary>
    void Wheel(float x, float y, float notchesX, float notchesY) { }

    void Focus(bool focused);
    void Pause(bool paused);

    void Step(float dt);

    /// <summary>Asked while the window waits for the next frame: true when a step should run at once (a reply arrived).</summary>
    bool WantsEarlyStep => false;

    /// <summary>Whether something may come that <see cref="WantsEarlyStep"/> would see (a reply in flight): the window
    /// then asks it about once a millisecond while it waits, else only once a frame.</summary>
    bool ExpectsEarlyStep => true;

    /// <summary>True when the last step made objects whose start hooks run only at the next step: the window then
    /// runs that step before it draws.</summary>
    bool HasPendingStarts => false;

    /// <summary>Frames per second the scene asks for.</summary>
    int TargetFrameRate { get; }

    /// <summary>True once the scene asked to close the window.</summary>
    bool WantsToClose { get; }

    /// <summary>The window is closing: the last call the scene gets.</summary>
    void Close();

    /// <summary>Goes up whenever the scene's picture may have changed; the window draws only then (and on its own
    /// events). A scene that cannot tell gives -1 and is drawn every frame.</summary>
    long DrawVersion => -1;

    /// <summary>Makes the textures the next drawing needs, before its batch begins.</summary>
    void Prepare() { }

    /// <summary>Whether work asked for ahead still waits (pictures to upload): the window keeps its frame rate for it.</summary>
    bool HasWorkAhead => false;

    /// <summary>On a frame that is not drawn: a little of the work asked for ahead (the next screen's pictures).</summary>
    void PrepareIdle() { }

    void Draw(QuadBatcher batch, Letterbox letterbox);

    /// <summary>Goes up whenever objects are shown, hidden or reordered (what a press can land on); -1 when the scene cannot tell.</summary>
    long TreeVersion => -1;

    /// <summary>The presses the window reports from here on were made looking at the tree of this version.</summary>
    void Shown(long treeVersion) { }
}
