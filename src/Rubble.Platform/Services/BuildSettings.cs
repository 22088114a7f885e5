namespace Rubble.Platform.Services;

/// <summary>
/// The settings of the build, in one place: the application's names, the store and its developer number,
/// the policy pages, the ad unit identifiers and the maker's social pages. Every link here is opened only
/// through <see cref="IDeviceServices.OpenUrl"/>, which takes absolute http and https links and nothing else.
/// The rubble-games.example pages stand in for the maker's site until a release names it.
/// </summary>
public static class BuildSettings
{
    public const string CompanyName = "Rubble Games";
    public const string ProductName = "Rubble";

    /// <summary>Scheme and host of the app store; the details and developer pages hang below it.</summary>
    public const string StoreAddress = "https://play.google.com";
    /// <summary>The maker's developer number in the store.</summary>
    public const string DeveloperNumber = "7310526184930726251";

    public const string EulaLink = "https://rubble-games.example/rubble/eula";
    public const string GamePrivacyLink = "https://rubble-games.example/rubble/privacy";
    /// <summary>How the game's ad service uses data; the desktop build's ads are its own panels and send nothing.</summary>
    public const string AdsPrivacyLink = "https://rubble-games.example/rubble/privacy#ads";
    /// <summary>How the game's analytics uses data; the desktop build writes events to a local file only.</summary>
    public const string AnalyticsPrivacyLink = "https://rubble-games.example/rubble/privacy#analytics";

    /// <summary>Ad unit identifiers: the network's application prefix, the publisher number, a slash and the unit number.</summary>
    public const string InterstitialAdUnitId = "ca-app-pub-7310526184930726/2400000001";
    public const string RewardedAdUnitId = "ca-app-pub-7310526184930726/2400000002";

    public const string VkLink = "https://vk.com/rubblegames";
    public const string FacebookLink = "https://www.facebook.com/rubblegames";
    public const string TwitterLink = "https://twitter.com/rubblegames";
    public const string InstagramLink = "https://www.instagram.com/rubblegames";
    public const string DiscordLink = "https://discord.gg/rubblegames";

    /// <summary>
    /// The application identifier: "com.", the company name, "." and the product name, every blank removed
    /// (an identifier cannot hold one, so the blank of "Rubble Games" goes too).
    /// </summary>
    public static string ApplicationId(string companyName, string productName) =>
        ("com." + companyName + "." + productName).Replace(" ", "", StringComparison.Ordinal);

    /// <summary>The store's details page of the game: /store/apps/details?id=&lt;application identifier&gt;.</summary>
    public static string StoreDetailsPage(string companyName, string productName) =>
        StoreAddress + "/store/apps/details?id=" + Uri.EscapeDataString(ApplicationId(companyName, productName));

    /// <summary>The store's page of the maker: /store/apps/dev?id=&lt;developer number&gt;.</summary>
    public static string DeveloperPage() => StoreAddress + "/store/apps/dev?id=" + Uri.EscapeDataString(DeveloperNumber);
}
