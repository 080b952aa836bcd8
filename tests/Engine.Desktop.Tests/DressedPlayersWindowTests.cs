using Engine.Assets;

namespace Engine.Desktop.Tests;

/// <summary>
/// The 22 players of the sample match dressed from the shipped content, drawn by the client in a
/// window (a child process, so the look tables' statics stay its own): both clubs' shirts show,
/// and so do the numbers on the backs turned to the camera.
/// </summary>
[Collection("Window")]
public sealed class DressedPlayersWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dressedplayers").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int Exit, string Log, string Shot) Run() =>
        ShippedClientRun.Run(_folder, "dressed.png", "--scene", "dressed-players", "--smoke-frames", "10");

    private static bool Red(byte r, byte g, byte b) => r > 100 && r > 2.5 * g && r > 2.5 * b;

    private static bool Yellow(byte r, byte g, byte b) => r > 150 && g > 130 && b < 90 && Math.Abs(r - g) < 70;

    private static bool White(byte r, byte g, byte b) => r > 190 && g > 190 && b > 190;

    private static bool Dark(byte r, byte g, byte b) => r < 70 && g < 70 && b < 70;

    [WindowFact]
    public void Both_kits_and_the_shirt_numbers_show()
    {
        var (exit, log, shot) = Run();
        Assert.True(exit == 0, $"exit {exit}\n{log}");
        Assert.True(File.Exists(shot), "no screenshot\n" + log);
        var (w, h, px) = ImageCodec.Decode(File.ReadAllBytes(shot));

        bool Is(int x, int y, Func<byte, byte, byte, bool> test)
        {
            int i = (y * w + x) * 4;
            return test(px[i], px[i + 1], px[i + 2]);
        }
        // A stroke of a digit: the digit's colour with the shirt's colour close by on both sides.
        bool Stroke(int x, int y, Func<byte, byte, byte, bool> digit, Func<byte, byte, byte, bool> shirt)
        {
            if (!Is(x, y, digit)) return false;
            bool left = false, right = false;
            for (int d = 1; d <= 6; d++)
            {
                left |= x - d >= 0 && Is(x - d, y, shirt);
                right |= x + d < w && Is(x + d, y, shirt);
            }
            return left && right;
        }

        int red = 0, yellow = 0, whiteDigits = 0, darkDigits = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (Is(x, y, Red)) red++;
                if (Is(x, y, Yellow)) yellow++;
                if (Stroke(x, y, White, Red)) whiteDigits++;
                if (Stroke(x, y, Dark, Yellow)) darkDigits++;
            }
        Assert.True(red > 3000, $"the home kit (red) shows on {red} pixels");
        Assert.True(yellow > 2000, $"the away kit (yellow) shows on {yellow} pixels");
        Assert.True(whiteDigits > 40, $"white numbers on the red backs: {whiteDigits} pixels");
        Assert.True(darkDigits > 20, $"dark numbers on the yellow backs: {darkDigits} pixels");
        Assert.DoesNotContain("[error]", log);
    }
}
