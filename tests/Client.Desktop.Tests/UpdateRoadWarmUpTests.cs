/*
 * Checks that the task from UpdateRoadWarmUp.Start completes without a fault for usable and
 * unusable keys alike.
 */
using System.Security.Cryptography;
using Client.Desktop;

namespace Client.Desktop.Tests;

public sealed class UpdateRoadWarmUpTests
{
    public static TheoryData<string, string> Settings()
    {
        // A real key is generated for the one pair that should parse; the malformed pairs beside
        // it must end just as quietly.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return new TheoryData<string, string>
        {
            { "", "" },
            { "Bn7", key.ExportSubjectPublicKeyInfoPem() },
            { "Bn7", "not a key" },
            { "\ud800", "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----" },
        };
    }

    /// <summary>A head start only: whatever the settings hold, it ends by itself and nothing escapes it.</summary>
    [Theory]
    [MemberData(nameof(Settings))]
    public async Task The_warm_up_ends_by_itself_whatever_the_settings_hold(string key, string publicKeyPem)
    {
        Task warm = UpdateRoadWarmUp.Start(new AppSettings { EncryptKey = key, ManifestPublicKey = publicKeyPem });
        // WaitAsync throws after 60 seconds and passes on a fault of the task, so both a hang and
        // an escaped exception fail here.
        await warm.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(warm.IsCompletedSuccessfully);
    }
}
