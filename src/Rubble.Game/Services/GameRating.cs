using System.Globalization;
using System.Numerics;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Game.Services;

/// <summary>
/// The rating prompt: asks at most once per scene load, when the remote "RateGame" mode and the counts of starts
/// and days allow, for one to five stars. Four or five stars open the store page; one to three send the review text.
/// </summary>
public sealed class GameRating : Component
{
    /// <summary>Longest review text sent; the rest is cut.</summary>
    public const int MaxReviewLength = 500;

    /// <summary>The prompt panel.</summary>
    public Entity? rateObj;
    /// <summary>Review text area, shown for ratings of 3 or less.</summary>
    public Entity? textTab;
    /// <summary>The apply button, shown once a rating is chosen.</summary>
    public Entity? applyBut;
    /// <summary>Reward shown once the prompt has been shown or the game has been rated (optional).</summary>
    public Entity? prize;
    /// <summary>Part of the prompt that goes with <see cref="prize"/>; shown only the first time.</summary>
    public Entity? prizeD;
    /// <summary>The star buttons in order, each with an image; one per rating from 1 upward.</summary>
    public Entity[] stars = [];
    /// <summary>Element r − 1 colours the chosen stars for rating r.</summary>
    public Vector4[] colors = [];
    /// <summary>Colour of an unchosen star, taken from the first star when the prompt opens.</summary>
    public Vector4 defC;
    /// <summary>The review the player typed.</summary>
    public Text? revTxt;
    /// <summary>The chosen rating.</summary>
    public int rank;

    protected override void OnStart() => RateTheGame();

    /// <summary>Decides whether to ask, and opens the prompt.</summary>
    public void RateTheGame()
    {
        var store = Engine.Settings;
        if (store.Has(StoredKeys.Rated))
        {
            Rated();
            return;
        }
        if (!Engine.Device.InternetReachable) return;
        var value = RemoteKeys.RateGame.Read(Engine.Remote, Engine.Log);
        if (value.Length == 0) return;

        var texts = value.Split('/');
        var fields = new int[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            if (int.TryParse(texts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out fields[i])) continue;
            fields[i] = 0;
            Engine.Log.Warn("BUG " + i.ToString(CultureInfo.InvariantCulture) + " " + texts[i]);
        }
        if (fields[0] == -1) return;
        int sessions = store.Get(StoredKeys.SessionNum);
        int days = store.Get(StoredKeys.DaysPlay);
        if (fields.Length < 3)
        {
            Engine.Log.Warn($"Remote setting \"{RemoteKeys.RateGame.Name}\" has {fields.Length.ToString(CultureInfo.InvariantCulture)} fields, not 3; no rating prompt.");
            return;
        }
        bool enoughStarts = sessions >= fields[1], enoughDays = days >= fields[2];
        bool ask = fields[0] switch
        {
            0 => enoughStarts && enoughDays,
            1 => enoughStarts,
            2 => enoughDays,
            _ => true,
        };
        if (!ask) return;

        if (!store.Has(StoredKeys.Showed))
        {
            store.Set(StoredKeys.Showed, true);
            prizeD?.SetActive(true);
        }
        else
        {
            prizeD?.SetActive(false);
        }
        if (StarImage(0) is { } first) defC = first.Color;
        rateObj?.SetActive(true);
        Rated();
    }

    private void Rated() => prize?.SetActive(true);

    /// <summary>A star button: chooses rating <paramref name="rate"/> (1 to the number of stars) and colours the stars.</summary>
    public void SetRating(int rate)
    {
        // A rating outside the stars (or without a colour for it) is no rating.
        if (rate < 1 || rate > stars.Length || rate > colors.Length) return;
        rank = rate;
        for (int i = rate - 1; i < stars.Length; i++)
            if (StarImage(i) is { } img) img.Color = defC;
        for (int i = 0; i < rate; i++)
        {
            stars[i]?.SetActive(true);
            if (StarImage(i) is { } img) img.Color = colors[rate - 1];
        }
        textTab?.SetActive(rank <= 3);
        applyBut?.SetActive(true);
    }

    /// <summary>The apply button: records the rating, then opens the store page (4–5) or sends the review (1–3).</summary>
    public void ApplyRating()
    {
        Rated();
        Engine.Settings.Set(StoredKeys.Rated, rank);
        rateObj?.SetActive(false);
        if (rank >= 4)
        {
            Engine.Device.OpenUrl(BuildSettings.StoreDetailsPage(Engine.Device.CompanyName, Engine.Device.ProductName));
            return;
        }
        var review = revTxt?.Value ?? "";
        if (review.Length > MaxReviewLength) review = review[..MaxReviewLength];
        AnalyticsEvents.SendReview(Engine.Analytics, rank, review);
    }

    /// <summary>The never button: the prompt is not shown again.</summary>
    public void NeverRate()
    {
        Rated();
        Engine.Settings.Set(StoredKeys.Rated, -1);
        rateObj?.SetActive(false);
    }

    private Image? StarImage(int i) => i < stars.Length && stars[i] is { } s ? s.GetComponent<Image>() : null;
}
