/*
 * Builds the status answer from one user's stored figures. The hours come from the photo count,
 * the money from the rounded hours, and the months from the creation stamp, read as UTC, so the
 * caller's time must be UTC too.
 */
using System.Globalization;
using BubbleScan.Server.Data;

namespace BubbleScan.Server.Api;

/// <summary>The status answer: every figure as JSON text, as the app's profile record declares them.</summary>
internal static class Profile
{
    // Rough figures for what a processed project spares its owner.
    const double HoursPerPhoto = 0.05;
    const int MoneyPerHour = 40;

    public static string Answer(ProfileFigures f, DateTime now)
    {
        var name = $"{f.FirstName} {f.LastName}".Trim();
        // Halves round to the even number: 50 photos give 2.5, so 2 hours and 80 as money.
        var hours = (int)Math.Round(f.PhotosProcessed * HoursPerPhoto);
        var created = DateTime.Parse(f.CreatedAt, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        // A month counts once its day is reached: 31 January to 28 February gives 0. A clock
        // behind the creation time also gives 0.
        var months = Math.Max(0, (now.Year - created.Year) * 12 + now.Month - created.Month - (now.Day < created.Day ? 1 : 0));
        return new JsonText().Begin()
            .String("profileName", name.Length > 0 ? name : f.UserName)
            .String("projectsProcessed", Text(f.ProjectsProcessed))
            .String("subscriptionLevel", f.SubscriptionLevel)
            .String("Credits", Text(f.Credits))
            .String("HoursSaved", Text(hours))
            .String("FeaturesUsed", Text(f.FeaturesUsed))
            .String("MoneySaved", Text(hours * MoneyPerHour))
            .String("MonthsOnPlatform", Text(months))
            .End().ToString();
    }

    static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
