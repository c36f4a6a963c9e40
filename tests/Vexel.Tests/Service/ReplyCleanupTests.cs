/*
 * Checks that ReplyCleanup.FormatStr turns a reply whose info field is JSON escaped inside a
 * string into text that parses as a nested object, and that its step count limits the clean-up.
 */
using Vexel.Engine.Json;
using Vexel.Model.Records;
using Vexel.Service;

namespace Vexel.Tests.Service;

public class ReplyCleanupTests
{
    [Fact]
    public void EscapedInfoStringBecomesANestedObject()
    {
        const string reply = "{\"ret\":0,\"retMsg\":\"ok\",\"info\":\"{\\\"meshFile\\\":\\\"a.json\\\",\\\"calcRet\\\":{\\\"data\\\":{\\\"rgb_offset\\\":{\\\"r\\\":12.5,\\\"g\\\":-3,\\\"b\\\":4}},\\\"error\\\":\\\"\\\"},\\\"TextureFile\\\":\\\"t.jpg\\\\n\\\"}\"}";
        var cleaned = ReplyCleanup.FormatStr(reply);
        var result = JsonRecord.FromJson<CalculateResultDataJson>(cleaned);
        Assert.Equal("a.json", result.info.meshFile);
        Assert.Equal(12.5f, result.info.calcRet.data.rgb_offset.r);
        Assert.Equal(-3f, result.info.calcRet.data.rgb_offset.g);
        Assert.Equal("t.jpg", result.info.TextureFile);
    }

    /// <summary>
    /// Doubled backslashes are already gone after nine steps, whereas a single backslash followed
    /// by n survives nine and is removed by eleven.
    /// </summary>
    [Theory]
    [InlineData("a\\\\nb", 11, "ab")]
    [InlineData("a\\nb\\tc", 11, "abc")]
    [InlineData("a\\nb", 9, "a\\nb")]
    [InlineData("x\\\\y", 9, "xy")]
    [InlineData("\"http://h/\"", 11, "\"http://h\"")]
    public void StepsApplyInOrderAndCanStopAtNine(string input, int steps, string expected) =>
        Assert.Equal(expected, ReplyCleanup.FormatStr(input, steps));
}
