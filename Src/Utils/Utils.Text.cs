using Engine.UI;

namespace MyCode;

public static partial class Utils
{
    private const int kMinutesPerHour = 60;
    private const int kHoursPerDay = 24;
    private const string kExtraTimeOpen = " <color=green>";
    private const string kExtraTimeClose = "</color>";

    [ThreadStatic]
    private static System.Text.StringBuilder? t_timeText;

    [ThreadStatic]
    private static char[]? t_timeChars;

    /// <summary>Sets <paramref name="label"/> to the string <paramref name="str"/> of the loaded language.</summary>
    public static void SetText(Label label, EStrID str) => label.text = StrManager.Instance.GetString(str);

    /// <summary>
    /// Writes the duration <paramref name="t"/> (seconds) as days, hours, minutes and seconds from the localized
    /// unit texts, and a non-zero <paramref name="extraTime"/> after it in green with its sign. With
    /// <paramref name="haveSecondFraction"/> the seconds keep their fraction, else they are rounded up.
    /// </summary>
    public static void SetTimeText(Label label, float t, float extraTime, bool haveSecondFraction)
    {
        var sb = t_timeText ??= new System.Text.StringBuilder();
        sb.Clear();
        AppendDuration(sb, t, withDays: true, haveSecondFraction);
        if (extraTime != 0)
        {
            sb.Append(kExtraTimeOpen).Append(extraTime > 0 ? '+' : '-');
            AppendDuration(sb, MathF.Abs(extraTime), withDays: false, haveSecondFraction);
            sb.Append(kExtraTimeClose);
        }
        if (t_timeChars is null || t_timeChars.Length < sb.Length)
            t_timeChars = new char[Math.Max(sb.Length, 2 * (t_timeChars?.Length ?? 0))];
        sb.CopyTo(0, t_timeChars, sb.Length);
        label.SetText(t_timeChars.AsSpan(0, sb.Length));
    }

    private static void AppendDuration(System.Text.StringBuilder sb, float t, bool withDays, bool haveSecondFraction)
    {
        int totalMinutes = (int)t / kSecondsPerMinute;
        float s = t - kSecondsPerMinute * totalMinutes;
        int m = totalMinutes % kMinutesPerHour;
        int totalHours = totalMinutes / kMinutesPerHour;
        // The extra time is split into hours at most.
        int h = withDays ? totalHours % kHoursPerDay : totalHours;
        int d = withDays ? totalMinutes / (kMinutesPerHour * kHoursPerDay) : 0;
        var strings = StrManager.Instance;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (d != 0)
            sb.AppendFormat(culture, strings.GetString(EStrID.DayCount), d);
        if (h != 0)
            sb.AppendFormat(culture, strings.GetString(EStrID.HourCount), h);
        if (m != 0)
            sb.AppendFormat(culture, strings.GetString(EStrID.MinuteCount), m);
        if ((d != 0 || h != 0 || m != 0) && s == 0)
            return;
        if (haveSecondFraction)
            sb.AppendFormat(culture, strings.GetString(EStrID.SecondCountFract), s);
        else
            sb.AppendFormat(culture, strings.GetString(EStrID.SecondCount), (int)MathF.Ceiling(s));
    }
}
