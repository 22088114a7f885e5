namespace Rubble.Game;

/// <summary>
/// The settings of the build, in one place: the application's names, the store and the maker's number there,
/// the policy pages, the ad unit identifiers and the maker's social pages. Every link is opened only through the
/// device services' opener, which takes absolute http and https links and nothing else. The rubble-games.example
/// pages stand in for the maker's site until a release names it.
/// </summary>
public static class BuildSettings
{
    /// <summary>The application's company name (the desktop front end hands it to the device services).</summary>
    public const string CompanyName = "Rubble Games";
    public const string ProductName = "Rubble";

    /// <summary>Address of the application store (pages under /store/apps/...).</summary>
    public const string StoreAddress = "https://play.google.com";
    /// <summary>The maker's developer number in that store.</summary>
    public const string DeveloperId = "6120573427739251822";

    public const string EulaLink = "https://rubble-games.example/rubble/eula";
    public const string GamePrivacyLink = "https://rubble-games.example/rubble/privacy";
    /// <summary>How the ads use data; the desktop build's ads are the game's own panels and send nothing.</summary>
    public const string AdsPrivacyLink = "https://rubble-games.example/rubble/privacy#ads";
    /// <summary>How analytics uses data; the desktop build writes its events to a local file only.</summary>
    public const string AnalyticsPrivacyLink = "https://rubble-games.example/rubble/privacy#analytics";

    /// <summary>Ad unit identifiers: the network's application prefix, the publisher number, a slash and the unit number.</summary>
    public const string InterstitialAdUnitId = "ca-app-pub-6120573427739251/2400000001";
    public const string RewardedAdUnitId = "ca-app-pub-6120573427739251/2400000002";

    public const string VkLink = "https://vk.com/rubblegames";
    public const string FacebookLink = "https://www.facebook.com/rubblegames";
    public const string TwitterLink = "https://twitter.com/rubblegames";
    public const string InstagramLink = "https://www.instagram.com/rubblegames";
    public const string DiscordLink = "https://discord.gg/rubblegames";

    /// <summary>The application identifier: "com.", the company name, "." and the product name, every blank removed.</summary>
    public static string ApplicationId(string companyName, string productName) =>
        ("com." + companyName + "." + productName).Replace(" ", "", StringComparison.Ordinal);

    /// <summary>The store's details page of the game: /store/apps/details?id=&lt;application identifier&gt;.</summary>
    public static string StoreDetailsPage(string companyName, string productName) =>
        StoreAddress + "/store/apps/details?id=" + Uri.EscapeDataString(ApplicationId(companyName, productName));

    /// <summary>The store's page of the maker: /store/apps/dev?id=&lt;developer number&gt;.</summary>
    public static string DeveloperPage() => StoreAddress + "/store/apps/dev?id=" + Uri.EscapeDataString(DeveloperId);
}
