using Baraholka.Protocol;

namespace Baraholka.Server;

/// Turns a profile's rating figures into the record the client shows: the Russian standing word
/// for the average and the colour of that word.
internal static class ProfileStanding
{
    public const int LowestRating = 1;
    public const int HighestRating = 5;

    private const string Negative = "#E5534B";
    private const string Secondary = "#A2A9B1";
    private const string Positive = "#4CAF50";

    public static ProfileData Describe(string nickName, ProfileRating figures)
    {
        var (status, colour) = Standing(figures);
        return new ProfileData
        {
            NickName = nickName,
            Status = status,
            CountRating = figures.Count,
            Rating = figures.Sum,
            ColorStatus = colour,
        };
    }

    private static (string Status, string Colour) Standing(ProfileRating figures)
    {
        if (figures.Count == 0)
        {
            return ("Нет оценок", Secondary);
        }

        // Compared as sum against count times the bar, so an average right on 2.5 or 4 is not
        // pushed either way by a rounded division.
        var sum = figures.Sum * 2;
        var count = (long)figures.Count;
        if (sum < count * 5)
        {
            return ("Сомнительный", Negative);
        }

        return sum < count * 8 ? ("Обычный", Secondary) : ("Надёжный", Positive);
    }
}
