using System.Globalization;
using Flingdeck.Missions;

namespace Flingdeck.Tests.Missions;

public class WeekNumberingTests
{
    private static readonly Calendar Gregorian = new GregorianCalendar();

    [Theory]
    // 1 January on each weekday, with Monday and with Sunday as the first day of the week.
    [InlineData("2024-01-01", DayOfWeek.Monday, 1)]   // Monday
    [InlineData("2019-01-01", DayOfWeek.Monday, 1)]   // Tuesday
    [InlineData("2025-01-01", DayOfWeek.Monday, 1)]   // Wednesday
    [InlineData("2026-01-01", DayOfWeek.Monday, 1)]   // Thursday
    [InlineData("2021-01-01", DayOfWeek.Monday, 53)]  // Friday: previous year's last week
    [InlineData("2022-01-01", DayOfWeek.Monday, 52)]  // Saturday
    [InlineData("2023-01-01", DayOfWeek.Monday, 52)]  // Sunday
    [InlineData("2023-01-01", DayOfWeek.Sunday, 1)]
    [InlineData("2026-01-01", DayOfWeek.Sunday, 53)]
    [InlineData("2027-01-01", DayOfWeek.Sunday, 52)]
    [InlineData("2022-01-01", DayOfWeek.Sunday, 52)]
    // The last days of December are never week 1 of the next year.
    [InlineData("2018-12-31", DayOfWeek.Monday, 53)]
    [InlineData("2024-12-31", DayOfWeek.Monday, 53)]
    [InlineData("2026-12-28", DayOfWeek.Monday, 53)]
    [InlineData("2026-12-31", DayOfWeek.Monday, 53)]
    [InlineData("2027-12-31", DayOfWeek.Monday, 52)]
    [InlineData("2028-12-31", DayOfWeek.Sunday, 53)]
    [InlineData("2026-12-31", DayOfWeek.Sunday, 52)]
    // Ordinary weeks.
    [InlineData("2027-03-10", DayOfWeek.Monday, 10)]
    [InlineData("2027-03-10", DayOfWeek.Sunday, 10)]
    [InlineData("2027-03-14", DayOfWeek.Sunday, 11)]
    [InlineData("2027-03-14", DayOfWeek.Monday, 10)]
    public void Week_of_year_follows_the_first_four_day_week_rule(string date, DayOfWeek startOfWeek, int expected)
    {
        var d = DateTime.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        Assert.Equal(expected, WeekNumbering.WeekOfYear(d.AddHours(13), startOfWeek, Gregorian));
    }
}
