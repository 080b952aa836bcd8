// Callback types nested in classes that other parts of the client build. Each class is declared here
// with its nested callback types only; its own file adds the rest (base type, members).
using Engine.Assets;

public partial class ScreenShot
{
    public delegate void FinishedCallback(string imagePath);

    public delegate void OnSaveCallback(byte[] data);

    public delegate void ShotTexture2DGetter(Texture2D data);
}
