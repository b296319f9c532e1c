namespace HotUpdate.FirstPass;

/// <summary>Addresses of the demo game's own content in the main package, which the main module loads at start.</summary>
public static class GameContent
{
    /// <summary>A short text the start screen shows once it has loaded.</summary>
    public const string WelcomeAddress = "Assets/ABResources/Demo/Welcome.txt";

    /// <summary>A small scene opened next to the main object's scene.</summary>
    public const string GardenAddress = "Assets/ABResources/Demo/Garden.scene";
}
