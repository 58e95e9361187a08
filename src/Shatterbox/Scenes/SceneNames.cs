/*
 * Keeps the scene names as constants in one place, so registering a scene and loading it can use
 * the same string.
 */
namespace Shatterbox.Scenes;

/// <summary>Names under which the executable registers its scenes.</summary>
internal static class SceneNames
{
    public const string Start = "Start";
    /// <summary>
    /// Taken from the setting that loads the menu, so the name registered and the name loaded
    /// cannot drift apart.
    /// </summary>
    public const string Menu = Game.Settings.LocalizationSetting.MenuScene;
    public const string Viewer = "Viewer";
    public const string Demo = "Demo";
    public const string DemoItems = "DemoItems";
    public const string Traffic = "Traffic";
    public const string Range = "Range";
    public const string Tools = "Tools";
    public const string Level1 = "Level1";
    public const string Level2 = "Level2";
    public const string Level3 = "Level3";
    public const string Level4 = "Level4";
    public const string Level5 = "Level5";
    public const string Level6 = "Level6";
}
