using System.Globalization;

namespace Flingdeck.Missions;

/// <summary>
/// Week of the year with the first-four-day-week rule and a configurable first day of the week.
/// Days before week 1 belong to the previous year's last week; the last days of a year are never
/// counted as week 1 of the next year, so a year can end in week 53.
/// </summary>
public static class WeekNumbering
{
    public static int WeekOfYear(DateTime date, DayOfWeek startOfWeek, Calendar calendar)
    {
        int d = calendar.GetDayOfYear(date) - 1;
        int year = calendar.GetYear(date);
        int w = (int)calendar.GetDayOfWeek(calendar.ToDateTime(year, 1, 1, 0, 0, 0, 0));
        int offset = ((int)startOfWeek - w + 14) % 7;
        if (offset != 0 && offset >= 4) offset -= 7;
        if (d - offset >= 0) return (d - offset) / 7 + 1;
        int prevYear = year - 1;
        var lastDay = calendar.ToDateTime(prevYear, calendar.GetMonthsInYear(prevYear), calendar.GetDaysInMonth(prevYear, calendar.GetMonthsInYear(prevYear)), 0, 0, 0, 0);
        return WeekOfYear(lastDay, startOfWeek, calendar);
    }
}
