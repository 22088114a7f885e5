namespace Rubble.Game;

/// <summary>Values of the build that the game links to: the application store and the maker's number there.</summary>
public static class BuildSettings
{
    /// <summary>Address of the application store (pages under /store/apps/...).</summary>
    public const string StoreAddress = "https://play.google.com";
    /// <summary>The maker's developer number in that store.</summary>
    public const string DeveloperId = "6120573427739251822";
}
