/*
 * Tests the conversion between Unix timestamps held as text and local DateTime values, in seconds
 * and milliseconds. The text's length tells the units apart on the way in, and a type argument
 * selects the unit on the way out.
 */
using Vexel.App;

namespace Vexel.Tests.App;

public class TimeUtilityTests
{
    [Theory]
    [InlineData("1700000000")]
    [InlineData("0000000001")]
    [InlineData("1720000000")] // a summer date, where a fixed 1970 offset goes wrong in zones with daylight saving
    public void SecondsAndMillisecondsGiveTheSameLocalTime(string seconds)
    {
        var a = TimeUtility.ConvertToDateTime(seconds);
        var b = TimeUtility.ConvertToDateTime(seconds + "000");
        Assert.Equal(a, b);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(long.Parse(seconds)).LocalDateTime, a);
    }

    /// <summary>
    /// The rows have 11, 9 and 0 digits, then ten characters with a letter among them: both length
    /// and content must fit.
    /// </summary>
    [Theory]
    [InlineData("17000000000")]
    [InlineData("170000000")]
    [InlineData("")]
    [InlineData("17000000x0")]
    public void OtherTextGivesTheMinimumDate(string text) => Assert.Equal(DateTime.MinValue, TimeUtility.ConvertToDateTime(text));

    [Fact]
    public void TimestampsRoundTripInBothUnits()
    {
        var local = TimeUtility.ConvertToDateTime("1720000000123");
        Assert.Equal("1720000000123", TimeUtility.ConvertTimestamp(local, 0));
        // Type 0 gives milliseconds and type 1 seconds; the trailing 123 ms rounds down here.
        Assert.Equal("1720000000", TimeUtility.ConvertTimestamp(local, 1));
        var winter = new DateTime(2024, 1, 15, 8, 30, 0, DateTimeKind.Local);
        Assert.Equal(winter, TimeUtility.ConvertToDateTime(TimeUtility.ConvertTimestamp(winter, 1)));
        // Half a second rounds away from zero.
        Assert.Equal("1720000001", TimeUtility.ConvertTimestamp(TimeUtility.ConvertToDateTime("1720000000500"), 1));
    }

    [Fact]
    public void AnUnknownTypeGivesZeroAndSaysSo()
    {
        // Console output is shared by the whole process, so the writer is put back even when the
        // assertion fails.
        var old = Console.Out;
        var sw = new StringWriter();
        Console.SetOut(sw);
        try
        {
            Assert.Equal("0", TimeUtility.ConvertTimestamp(DateTime.Now, 2));
        }
        finally { Console.SetOut(old); }
        Assert.Contains("参数错误!", sw.ToString());
    }
}
