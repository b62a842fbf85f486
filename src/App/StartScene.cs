using Quiz.Client;
using Quiz.Engine;

namespace Quiz.App;

/// <summary>The game's own start scene in place of the demo.</summary>
public static class StartScene
{
    public static void Build(Scene scene) => XStartScene.Build(scene);
}
