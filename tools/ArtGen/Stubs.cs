/*
 * Gives empty sequences for six of the sprite groups that All concatenates, so they add nothing to
 * the result.
 */
namespace Quiz.Tools.ArtGen;
public static partial class Sprites
{
    private static IEnumerable<Sprite> Busy() => [];
    private static IEnumerable<Sprite> Badges() => [];
    private static IEnumerable<Sprite> Ranks() => [];
    private static IEnumerable<Sprite> Currency() => [];
    private static IEnumerable<Sprite> Tabs() => [];
    private static IEnumerable<Sprite> Ui() => [];
}
