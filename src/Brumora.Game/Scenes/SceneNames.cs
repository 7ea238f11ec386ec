namespace Brumora.Game.Scenes;

/// <summary>The game's scenes, by the names that scripts load them with.</summary>
public static class SceneNames
{
    /// <summary>Opened first on every program start; no script loads it by name.</summary>
    public const string Intro = "intro";

    public const string Menu = "menu";
    public const string SelectCar = "selectcar";
    public const string Race = "Race";

    /// <summary>A showroom of every model, for looking at the art.</summary>
    public const string Gallery = "Gallery";

    /// <summary>Every GUI image and text style on display.</summary>
    public const string GuiGallery = "GuiGallery";

    /// <summary>The intro movie's shot, played to be recorded.</summary>
    public const string IntroReel = "IntroReel";
}
