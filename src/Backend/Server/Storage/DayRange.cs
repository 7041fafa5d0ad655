using System.Globalization;

namespace Cratefall.Backend.Server.Storage;

/// <summary>Whole UTC days from <see cref="From"/> to <see cref="To"/>, both included.</summary>
public readonly record struct DayRange
{
    /// <summary>The longest range a query may ask for.</summary>
    public const int MaxDays = 366;

    public DayRange(DateOnly from, DateOnly to)
    {
        if (to < from)
        {
            throw new ArgumentException($"The range ends ({Format(to)}) before it starts ({Format(from)}).");
        }

        if (to.DayNumber - from.DayNumber >= MaxDays)
        {
            throw new ArgumentException($"A range spans at most {MaxDays} days.");
        }

        From = from;
        To = to;
    }

    public DateOnly From { get; }

    public DateOnly To { get; }

    public int Days => To.DayNumber - From.DayNumber + 1;

    /// <summary>First millisecond of <see cref="From"/> since the Unix epoch.</summary>
    public long StartMs => StartOf(From);

    /// <summary>First millisecond after <see cref="To"/>.</summary>
    public long EndMs => StartOf(To.AddDays(1));

    /// <summary>The <paramref name="days"/> days that end with the UTC day of <paramref name="now"/>.</summary>
    public static DayRange Ending(DateTimeOffset now, int days)
    {
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        return new DayRange(today.AddDays(1 - days), today);
    }

    /// <summary>The day number used in storage: whole days since the Unix epoch.</summary>
    public static long DayIndex(DateOnly day) => day.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    public static DateOnly FromDayIndex(long index) => DateOnly.FromDayNumber((int)(index + DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber));

    /// <summary>yyyy-MM-dd, as every day of the backend is written.</summary>
    public static string Format(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    private static long StartOf(DateOnly day) => DayIndex(day) * 86_400_000L;
}
