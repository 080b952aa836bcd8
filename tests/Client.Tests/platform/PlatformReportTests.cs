/*
 * Checks that analytics calls end up as JSON lines in a file under the fixture's persistent folder
 * and in the console. The table of cases pairs a name with the expected end of the line, and the
 * test maps that name to the call to make. Device information is tested apart, as its values
 * depend on the machine.
 */
using Engine;

namespace Client.Tests.platform;

[Collection(GlobalState.Name)]
public class PlatformReportTests
{
    /// <summary>
    /// A missing file counts as no lines, so a call that writes nothing fails on the line count and
    /// not with a file error.
    /// </summary>
    private static string[] Lines(PlatformFixture fx)
    {
        string path = Path.Combine(fx.Persistent.Root, "analytics.jsonl");
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    /// <summary>
    /// The tails start after the time field, which is the same in all cases. Calibration turns 30
    /// seconds into 30000 milliseconds, and properties that are not JSON are written as null.
    /// </summary>
    public static TheoryData<string, string> Calls => new()
    {
        { "Timestamp", "\"op\":\"track\",\"event\":\"x\",\"properties\":{\"timestamp\":250}}" },
        { "TrackKeyValue", "\"op\":\"track\",\"event\":\"patch_event\",\"properties\":{\"error\":\"neterror\"}}" },
        { "CalibrateTime", "\"op\":\"calibrate_time\",\"timestamp_ms\":30000}" },
        { "Track", "\"op\":\"track\",\"event\":\"app_start\",\"properties\":{\"a\":1,\"b\":\"中文\"}}" },
        { "TrackNotJson", "\"op\":\"track\",\"event\":\"e\",\"properties\":null}" },
        { "TimeEventStart", "\"op\":\"time_event\",\"event\":\"patch_download\"}" },
        { "TimeEventEnd", "\"op\":\"track\",\"event\":\"patch_download\",\"properties\":null}" },
        { "UserSetOnce", "\"op\":\"user_set_once\",\"properties\":{\"k\":[1,2]}}" },
        { "Login", "\"op\":\"login\",\"account_id\":\"acc-7\"}" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_appends_one_json_line_and_logs_it(string call, string expectedTail)
    {
        using var fx = new PlatformFixture();
        // A fixed clock makes the whole line predictable; its 250 milliseconds also appear as the
        // timestamp property.
        AnalyticsSdk.Clock = () => new DateTime(2024, 5, 6, 12, 0, 0, 250);
        switch (call)
        {
            case "Timestamp": ReportManager.Timestamp("x"); break;
            case "TrackKeyValue": ReportManager.TrackKeyValue("patch_event", "error", "neterror"); break;
            case "CalibrateTime": ReportManager.CalibrateTime(30); break;
            case "Track": ReportManager.Track("app_start", "{\"a\":1,\"b\":\"中文\"}"); break;
            case "TrackNotJson": ReportManager.Track("e", "not json"); break;
            case "TimeEventStart": ReportManager.TimeEventStart("patch_download"); break;
            case "TimeEventEnd": ReportManager.TimeEventEnd("patch_download"); break;
            case "UserSetOnce": ReportManager.UserSetOnce("{\"k\":[1,2]}"); break;
            case "Login": ReportManager.Login("acc-7"); break;
        }
        string line = Assert.Single(Lines(fx));
        Assert.Equal("{\"time\":\"2024-05-06T12:00:00.250\"," + expectedTail, line);
        Assert.True(fx.Logged("[analytics] " + line));
    }

    [Fact]
    public void Device_info_is_logged_in_key_order_and_set_as_user_properties()
    {
        using var fx = new PlatformFixture();
        SystemInfo.SetDeviceModel("Test Model");
        try
        {
            ReportManager.SubmitDeviceInfo();
            string json = "{\"my_deviceId\":\"" + SystemInfo.DeviceUniqueIdentifier + "\",\"my_deviceModel\":\"Test Model\",\"my_channel\":4}";
            // The JSON is logged at error level, and the same text must appear unchanged as the
            // properties in the file. Only the end of that line is compared, since this test does
            // not fix the clock.
            Assert.Contains(fx.Lines, l => l.Type == LogType.Error && l.Text == json);
            string line = Assert.Single(Lines(fx));
            Assert.EndsWith("\"op\":\"user_set\",\"properties\":" + json + "}", line);
        }
        finally
        {
            // The model is static, so the override is cleared even after a failure.
            SystemInfo.SetDeviceModel(null);
        }
    }
}
