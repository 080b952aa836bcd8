using Engine.Assets;

namespace Engine.Desktop.Tests;

/// <summary>
/// The match scene's dressing drawn by the client in a window (a child process, so the match's
/// statics stay its own) through its "dressing" script: the stadium's passing arrows and defend
/// marker, and on the dressed players skill banners, a probability panel and an afterimage trail.
/// </summary>
[Collection("Window")]
public sealed class MatchDressingWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("matchdressing").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int Exit, string Log, string Shot) Run() =>
        ShippedClientRun.Run(_folder, "dressing.png", "--scene", "match", "--match-script", "dressing", "--smoke-frames", "33");

    // the content's colours as drawn: unlit arrows and markers, the banners' orange over the pitch, the afterimages' pale rim
    private static readonly (string Part, Func<byte, byte, byte, bool> Test, int Least)[] s_parts =
    [
        ("passing arrows", (r, g, b) => r > 235 && g is > 205 and < 245 && b < 90, 400),
        ("defend marker", (r, g, b) => r > 235 && g is > 70 and < 110 && b is > 40 and < 80, 40),
        ("skill banners", (r, g, b) => r is > 190 and < 235 && g is > 110 and < 160 && b < 60, 400),
        ("probability panel", (r, g, b) => r < 25 && g is > 25 and < 50 && b is > 25 and < 45, 400),
        ("afterimages", (r, g, b) => r < 190 && g > 180 && b > 200 && Math.Abs(g - b) < 70, 20),
    ];

    [WindowFact]
    public void The_stadium_and_player_dressing_show()
    {
        var (exit, log, shot) = Run();
        Assert.True(exit == 0, $"exit {exit}\n{log}");
        Assert.True(File.Exists(shot), "no screenshot\n" + log);
        var (w, h, px) = ImageCodec.Decode(File.ReadAllBytes(shot));
        var counts = new int[s_parts.Length];
        for (int i = 0; i < w * h * 4; i += 4)
            for (int k = 0; k < s_parts.Length; k++)
                if (s_parts[k].Test(px[i], px[i + 1], px[i + 2]))
                    counts[k]++;
        for (int k = 0; k < s_parts.Length; k++)
            Assert.True(counts[k] >= s_parts[k].Least, $"the {s_parts[k].Part} show on {counts[k]} pixels");
        Assert.DoesNotContain("[error]", log);
    }
}
