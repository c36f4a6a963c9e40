using System.Globalization;

namespace Vexel.App;

/// <summary>
/// Unix time stamps as text: 13 characters are milliseconds, 10 characters seconds since 1970-01-01 00:00 UTC.
/// Conversions to and from local time use the zone rules of the date itself, so dates in daylight-saving time
/// come out right. Any thread.
/// </summary>
public static class TimeUtility
{
    /// <summary>The local date and time of a time stamp; <see cref="DateTime.MinValue"/> for any other length or for text that is not digits.</summary>
    public static DateTime ConvertToDateTime(string timestamp)
    {
        if (timestamp == null || (timestamp.Length != 13 && timestamp.Length != 10)) return DateTime.MinValue;
        if (!long.TryParse(timestamp, NumberStyles.None, CultureInfo.InvariantCulture, out long n)) return DateTime.MinValue;
        var utc = timestamp.Length == 13 ? DateTimeOffset.FromUnixTimeMilliseconds(n) : DateTimeOffset.FromUnixTimeSeconds(n);
        return utc.LocalDateTime;
    }

    /// <summary>
    /// The time stamp of a local date and time: <paramref name="type"/> 0 in milliseconds, 1 in seconds, rounded to
    /// a whole number. Another type prints "参数错误!" to the console and gives "0".
    /// </summary>
    public static string ConvertTimestamp(DateTime time, int type)
    {
        // Unspecified times are local, as the device's clock gives them.
        var utc = time.Kind == DateTimeKind.Utc ? time : DateTime.SpecifyKind(time, DateTimeKind.Local).ToUniversalTime();
        var span = utc - DateTime.UnixEpoch;
        switch (type)
        {
            case 0:
                return Math.Round(span.TotalMilliseconds, MidpointRounding.AwayFromZero).ToString("F0", CultureInfo.InvariantCulture);
            case 1:
                return Math.Round(span.TotalSeconds, MidpointRounding.AwayFromZero).ToString("F0", CultureInfo.InvariantCulture);
            default:
                Console.WriteLine("参数错误!");
                return "0";
        }
    }
}
